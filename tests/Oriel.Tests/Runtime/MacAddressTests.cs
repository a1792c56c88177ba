/*
 * Checks the random text, the millisecond clock and the identity string that MacAddress provides.
 * An identity comes from the device identifier when there is one, otherwise from the stored
 * preference, and otherwise it is made and stored. The result is then cached in a static field for
 * the whole process. The identity tests therefore point the preferences at a temporary folder and
 * clear that cache before and after each case.
 */
using System.Text.RegularExpressions;
using Oriel.Engine;

namespace Oriel.Tests.Runtime;

public class MacAddressRandomAndClockTests
{
    /// <summary>
    /// With no alphabet selected the result is null, even for n = 6, while a zero or negative n
    /// with an alphabet gives an empty string. The rows of 300 characters are long enough that a
    /// character from an unselected group would almost surely show up.
    /// </summary>
    [Theory]
    [InlineData(6, false, false, false, null)]
    [InlineData(0, true, true, true, "^$")]
    [InlineData(-3, true, true, true, "^$")]
    [InlineData(300, true, false, false, "^[0-9]{300}$")]
    [InlineData(300, false, true, false, "^[a-z]{300}$")]
    [InlineData(300, false, false, true, "^[A-Z]{300}$")]
    [InlineData(300, true, false, true, "^[0-9A-Z]{300}$")]
    [InlineData(6, true, true, true, "^[0-9A-Za-z]{6}$")]
    public void getRandomStr_draws_n_characters_from_the_selected_alphabet(int n, bool number, bool lowercase, bool capital, string? pattern)
    {
        var text = MacAddress.getRandomStr(n, number, lowercase, capital);

        if (pattern is null)
            Assert.Null(text);
        else
            Assert.Matches(pattern, text!);
    }

    [Fact]
    public void getRandomStr_by_default_gives_ten_characters_and_uses_the_whole_alphabet()
    {
        Assert.Matches("^[0-9A-Za-z]{10}$", MacAddress.getRandomStr()!);

        // With 62 characters drawn evenly, 2000 draws miss a given one with a chance below one in
        // 10^13, so the checks below do not fail by bad luck.
        var many = MacAddress.getRandomStr(2000)!;
        Assert.Contains(many, char.IsAsciiDigit);
        Assert.Contains(many, char.IsAsciiLetterLower);
        Assert.Contains(many, char.IsAsciiLetterUpper);
        // Both ends of the alphabet are reachable (an off-by-one in the index range misses one).
        Assert.Contains('A', many);
        Assert.Contains('z', many);
    }

    [Fact]
    public void getMilTicket_is_the_current_unix_time_in_milliseconds()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ticket = MacAddress.getMilTicket();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // Rounded to the nearest millisecond, so it may lead the truncated clock reading by one.
        Assert.InRange(ticket, before, after + 1);
    }
}

public sealed class MacAddressIdentityTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Captured when the test object is built, before a test changes the platform, so that Dispose
    /// can put it back.
    /// </summary>
    private readonly RuntimePlatform _platform = Application.Platform;

    public MacAddressIdentityTests()
    {
        // The folder has to be set before the reload, which would otherwise read preferences from
        // the previous location.
        DataFolder.Path = _data.Path;
        Preferences.Reload();
        ForgetCachedIdentity();
    }

    public void Dispose()
    {
        ForgetCachedIdentity();
        Device.OverrideUniqueIdentifier(null);
        Application.Platform = _platform;
        Preferences.Reload();
        _data.Dispose();
    }

    [Fact]
    public void The_device_identifier_is_the_identity_and_nothing_is_stored()
    {
        Device.OverrideUniqueIdentifier("device-42");

        Assert.Equal("device-42", MacAddress.GetMacAddress());
        Assert.False(Preferences.HasKey("mac_address"));
    }

    [Fact]
    public void Without_a_device_identifier_the_stored_identity_is_used()
    {
        Device.OverrideUniqueIdentifier("");
        Preferences.SetString("mac_address", "8_1700000000000_AbC123");

        Assert.Equal("8_1700000000000_AbC123", MacAddress.GetMacAddress());
    }

    [Fact]
    public void A_made_identity_names_the_platform_and_survives_a_restart()
    {
        Device.OverrideUniqueIdentifier("");
        Application.Platform = RuntimePlatform.Android;
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var made = MacAddress.GetMacAddress();

        // The parts are platform code, time in milliseconds and six random characters, for example
        // 11_1700000000000_AbC123.
        var match = Regex.Match(made, "^11_([0-9]{13})_[0-9A-Za-z]{6}$");
        Assert.True(match.Success, made);
        Assert.InRange(long.Parse(match.Groups[1].Value), before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1);
        Assert.Equal(made, MacAddress.GetMacAddress());
        Assert.Equal(made, Preferences.GetString("mac_address"));

        // A restart: the preferences are written at the end of the frame, then read anew by the
        // next process, which starts with an empty cache, here even on another platform code.
        Preferences.Save();
        Preferences.Reload();
        ForgetCachedIdentity();
        Application.Platform = RuntimePlatform.IPhonePlayer;

        // An identity made now would start with 8_, so equality shows that the stored one is
        // preferred to making another.
        Assert.Equal(made, MacAddress.GetMacAddress());
    }

    /// <summary>
    /// xUnit builds a new test object for each row, so every platform starts with a cleared cache
    /// and its own folder.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "8_")]
    [InlineData(RuntimePlatform.WindowsEditor, "7_")]
    [InlineData(RuntimePlatform.OSXEditor, "0_")]
    public void A_made_identity_starts_with_the_platform_code(RuntimePlatform platform, string prefix)
    {
        Device.OverrideUniqueIdentifier("");
        Application.Platform = platform;

        Assert.StartsWith(prefix, MacAddress.GetMacAddress());
    }

    [Fact]
    public void The_identity_is_fixed_for_the_process_at_the_first_call()
    {
        Device.OverrideUniqueIdentifier("first-device");
        var first = MacAddress.GetMacAddress();

        Device.OverrideUniqueIdentifier("second-device");

        Assert.Equal(first, MacAddress.GetMacAddress());
    }

    /// <summary>
    /// Without this, the first identity worked out in the process would answer every later test.
    /// </summary>
    private static void ForgetCachedIdentity() => MacAddress._szMacAddress = "";
}
