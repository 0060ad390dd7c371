/*
 * Names where on the screen a first-network banner is placed.
 */
namespace Plumora.Platform.Services.Ads;

public enum AdmobAdPosition
{
    Bottom,
}
