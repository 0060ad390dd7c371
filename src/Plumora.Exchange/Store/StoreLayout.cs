namespace Plumora.Exchange.Store;

/// <summary>The shared layout of the document database: collection names and the entry fields.</summary>
public static class StoreLayout
{
    public const string Users = "users";
    public const string UsersTasks = "usersTasks";
    public const string LikeTasks = "likeTasks";
    public const string FollowTasks = "followTasks";

    /// <summary>One document per change of a balance (<see cref="Records.StarsChange"/>), read by account, newest first.</summary>
    public const string StarsHistory = "starsHistory";

    /// <summary>How orders left the order book (<see cref="Records.OrderOutcome"/>), so "delivered" and "ended" can be told apart.</summary>
    public const string OrderOutcomes = "orderOutcomes";

    /// <summary>The field every task document is created with; never an order.</summary>
    public const string Tmp = "tmp";

    /// <summary>The fields a task document may hold, "tmp" included: a new entry goes only into one with fewer.</summary>
    public const int MAX_DOCUMENT_SIZE = 500;

    public const string ProfileLinkPrefix = "https://www.tiktok.com/@";

    /// <summary>An order's entry key: the placing device's UTC time as a Windows file time, in decimal digits.</summary>
    public static string EntryKey(DateTime utcNow) => utcNow.ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads an entry key back as the time the order was placed; false for a key that is no decimal file time.</summary>
    public static bool TryReadEntryKey(string key, out DateTime placedUtc)
    {
        placedUtc = default;
        if (key.Length == 0 || !key.All(char.IsAsciiDigit)) return false;
        if (!long.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var fileTime)) return false;
        if (fileTime > DateTime.MaxValue.ToFileTimeUtc()) return false;
        placedUtc = DateTime.FromFileTimeUtc(fileTime);
        return true;
    }
}
