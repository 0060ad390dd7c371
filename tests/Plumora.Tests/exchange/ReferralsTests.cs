/*
 * Checks how referral codes are built from a user name and device id, and which codes pass the
 * template check.
 */
using Plumora.Exchange.Records;

namespace Plumora.Tests.Exchange;

public class ReferralsTests
{
    /// <summary>
    /// Short parts are filled up with "x" and letters keep their case, so even two empty inputs
    /// give a valid code.
    /// </summary>
    [Theory]
    [InlineData("maria", "9f3c77aa", "mar-9f3c")]
    [InlineData("Bob_99", "ABCDEF", "Bob-ABCD")]
    [InlineData("al", "9f3c77aa", "alx-9f3c")]
    [InlineData("maria", "9f", "mar-9fxx")]
    [InlineData("", "", "xxx-xxxx")]
    public void A_code_is_three_characters_of_the_name_a_dash_and_four_of_the_device(string name, string device, string code)
    {
        Assert.Equal(code, Referrals.CreateRefCode(name, device));
        Assert.True(Referrals.IsRefCodeValidTemplate(code));
    }

    /// <summary>
    /// "mar-9f-c" passes: eight characters, first dash at index 3.
    /// </summary>
    [Theory]
    [InlineData("mar-9f3c", true)]
    [InlineData("mar-9f-c", true)]
    [InlineData("mar9f3c", false)]
    [InlineData("ma-r9f3c", false)]
    [InlineData("mar-9f3cd", false)]
    [InlineData("", false)]
    public void Only_the_length_and_the_place_of_the_first_dash_are_checked(string code, bool valid) =>
        Assert.Equal(valid, Referrals.IsRefCodeValidTemplate(code));
}
