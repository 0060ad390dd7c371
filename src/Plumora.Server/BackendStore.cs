using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Open;
using Plumora.DocDb.Postgres;
using Plumora.DocDb.Reads;
using Plumora.DocDb.Sqlite;

namespace Plumora.Server;

/// <summary>The database behind the service: a SQLite file for one machine, or PostgreSQL, maybe with standbys.</summary>
internal static class BackendStore
{
    public static async Task<IDocumentStore> OpenAsync(string backend) => (await OpenAsync(backend, null)).Store;

    /// <param name="standbyLag">When set, the reads a standby may serve go to one whose replay lags at most this much.</param>
    public static async Task<(IDocumentStore Store, IStandbyReads? Standby)> OpenAsync(string backend, TimeSpan? standbyLag)
    {
        if (StoreUrl.IsRemote(backend, out _, out _))
        {
            throw new ArgumentException("The service keeps its data in SQLite or PostgreSQL, not in another service.");
        }
        if (StoreUrl.IsSqlite(backend, out var path))
        {
            return standbyLag == null
                ? (await SqliteDocumentStore.OpenAsync(path, StoreTimeouts.Default), null)
                : throw new ArgumentException("Reads from a standby need PostgreSQL.");
        }
        var store = await PostgresDocumentStore.OpenAsync(StoreUrl.ToPostgres(backend), StoreTimeouts.Default, standbyLag);
        return (store, store.Standby);
    }
}
