namespace Plumora.Platform.Services.Ads;

/// <summary>How a shown placement ended.</summary>
public enum PlacementShowCompletionState
{
    Completed,
    Skipped,
    Unknown,
}
