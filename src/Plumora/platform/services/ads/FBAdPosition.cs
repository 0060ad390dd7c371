/*
 * Names where on the screen a second-network banner is placed.
 */
namespace Plumora.Platform.Services.Ads;

public enum FBAdPosition
{
    Bottom,
}
