/*
 * Accepts only absolute http or https links; relative or unparsable text gives false.
 */
namespace Plumora.Platform.Device;

public static class LinkPolicy
{
    public static bool IsWebLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
