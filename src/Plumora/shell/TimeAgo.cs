using System.Globalization;

namespace Plumora.Shell;

/// <summary>How long ago something happened, in the few words a list has room for ("2 h ago").</summary>
public static class TimeAgo
{
    public static string Of(DateTime thenUtc, DateTime nowUtc)
    {
        var ago = nowUtc - thenUtc;
        if (ago < TimeSpan.FromMinutes(1)) return "just now";
        if (ago < TimeSpan.FromHours(1)) return Count(ago.TotalMinutes, "min");
        if (ago < TimeSpan.FromDays(1)) return Count(ago.TotalHours, "h");
        return Count(ago.TotalDays, "d");
    }

    private static string Count(double amount, string unit) =>
        ((int)amount).ToString(CultureInfo.InvariantCulture) + " " + unit + " ago";
}
