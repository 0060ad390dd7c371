namespace Plumora.Platform.Services.Ads;

/// <summary>What the app tells the first network about one load; the app sends no targeting.</summary>
public sealed class AdmobAdRequest
{
}
