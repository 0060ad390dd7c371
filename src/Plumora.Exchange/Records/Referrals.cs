namespace Plumora.Exchange.Records;

public static class Referrals
{
    private const int NameLength = 3;
    private const int IdLength = 4;

    // Too short a name or identifier is padded so that the code keeps the checked form.
    private const char Padding = 'x';

    private static readonly string Template = CreateRefCode("referral-template-name", "referral-template-device");

    /// <summary>The first 3 characters of the name, "-", the first 4 of the device identifier.</summary>
    public static string CreateRefCode(string tikTokName, string deviceId) =>
        Head(tikTokName, NameLength) + "-" + Head(deviceId, IdLength);

    /// <summary>True for a text of a code's length whose first dash stands where a code's does.</summary>
    public static bool IsRefCodeValidTemplate(string refCode) =>
        refCode.Length == Template.Length && refCode.IndexOf('-') == Template.IndexOf('-');

    private static string Head(string? text, int length)
    {
        text ??= "";
        return text.Length >= length ? text[..length] : text.PadRight(length, Padding);
    }
}
