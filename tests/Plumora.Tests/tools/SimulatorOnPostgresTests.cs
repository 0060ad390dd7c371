/*
 * Runs the inherited simulator test with PostgreSQL as the backend.
 */
using Plumora.Tests.Support;

namespace Plumora.Tests.Tools;

public sealed class SimulatorOnPostgresTests() : SimulatorTests(TestStores.Postgres);
