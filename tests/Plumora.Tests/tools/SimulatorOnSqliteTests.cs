/*
 * Runs the inherited simulator test with SQLite as the backend.
 */
using Plumora.Tests.Support;

namespace Plumora.Tests.Tools;

public sealed class SimulatorOnSqliteTests() : SimulatorTests(TestStores.Sqlite);
