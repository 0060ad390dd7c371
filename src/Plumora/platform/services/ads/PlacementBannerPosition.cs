/*
 * Names where on the screen a third-network banner is placed.
 */
namespace Plumora.Platform.Services.Ads;

public enum PlacementBannerPosition
{
    BottomCenter,
}
