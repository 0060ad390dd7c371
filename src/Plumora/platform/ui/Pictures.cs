namespace Plumora.Platform.Ui;

/// <summary>Keys of the pictures the host draws as vector shapes, tinted with the image's colour.</summary>
public static class Pictures
{
    public const string Heart = "heart";
    public const string PersonPlus = "person-plus";
    public const string Star = "star";
    public const string Spinner = "spinner";
    public const string People = "people";
    public const string Cart = "cart";
    public const string Gear = "gear";
    public const string Play = "play";
    public const string Video = "video";
    public const string Gift = "gift";
    public const string Close = "close";
    public const string Question = "question";
}
