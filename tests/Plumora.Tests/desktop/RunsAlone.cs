namespace Plumora.Tests.Desktop;

/// <summary>Tests that run after all others and alone, since they load the whole machine.</summary>
[CollectionDefinition(PublishedBuildTests.Collection, DisableParallelization = true)]
public sealed class RunsAlone;
