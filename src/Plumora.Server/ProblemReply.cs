using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Plumora.DocDb.Errors;

namespace Plumora.Server;

/// <summary>An error answer as ProblemDetails; "message" repeats the reason for the copies of the app that read only it.</summary>
internal static class ProblemReply
{
    public static Task WriteAsync(HttpContext context, int status, string reason, DocumentDecodeException? damaged = null)
    {
        var extensions = new Dictionary<string, object?> { ["message"] = reason };
        if (damaged != null)
        {
            extensions["collection"] = damaged.Collection;
            extensions["id"] = damaged.DocumentId;
        }
        return TypedResults.Problem(reason, statusCode: status, title: ReasonPhrases.GetReasonPhrase(status), extensions: extensions).ExecuteAsync(context);
    }
}
