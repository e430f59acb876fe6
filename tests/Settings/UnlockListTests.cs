/*
 * Pins down the text format of unlock lists, in which each name has a comma on both sides, so
 * neighbours are parted by two. Hand-written lists and the defaults from SettingsKeys go through
 * Contains, a text search, Split, which filters by a vocabulary, and Append, which adds a name at
 * the end.
 */
using Breachline.Frontend;

namespace Breachline.Tests.Settings;

public sealed class UnlockListTests
{
    /// <summary>
    /// The order counts, as Split returns names in it: MP5 stands between TEC-11 and UZ1.
    /// </summary>
    private static readonly string[] Guns = ["AK", "TEC-11", "MP5", "UZ1", "SPAS"];

    /// <summary>
    /// Looking for "UZ" means looking for ",UZ,", which ",UZ1," does not hold.
    /// </summary>
    [Theory]
    [InlineData(",TEC-11,,UZ1,", "TEC-11", true)]
    [InlineData(",TEC-11,,UZ1,", "UZ1", true)]
    [InlineData(",TEC-11,,UZ1,", "UZ", false)] // a prefix is not an entry
    [InlineData(",TEC-11,,UZ1,", "TEC-11,,UZ1", true)] // the shop's test is a plain text search
    [InlineData("AK", "AK", false)] // entries need their commas
    [InlineData("", "AK", false)]
    [InlineData(SettingsKeys.DefaultGadgetDefenseUnlock, "Gas Grenade", true)]
    public void ContainsLooksForTheNameInCommas(string list, string name, bool expected) =>
        Assert.Equal(expected, UnlockList.Contains(list, name));

    [Theory]
    [InlineData(SettingsKeys.DefaultWeaponDefenseUnlock, "TEC-11|UZ1")]
    [InlineData(SettingsKeys.DefaultWeaponAttackUnlock, "AK")]
    [InlineData(",UZ1,,SPAS,,AK,", "AK|UZ1|SPAS")] // vocabulary order, not purchase order
    [InlineData(",UZ1,,UZ1,", "UZ1")] // each at most once
    [InlineData(",Foo,,,UZ1,UZ,", "UZ1")] // unknown and partial names are dropped
    [InlineData(",ak,", "")] // exact match only
    [InlineData("", "")]
    public void SplitKeepsKnownNamesInVocabularyOrder(string list, string expected) =>
        Assert.Equal(expected, string.Join("|", UnlockList.Split(list, Guns)));

    [Fact]
    public void ABoughtGunAppearsInTheNextLoadoutInVocabularyOrder()
    {
        // Appending puts ",MP5," after the closing comma, so purchase order lives in the text and
        // Split alone reorders it.
        string list = UnlockList.Append(SettingsKeys.DefaultWeaponDefenseUnlock, "MP5");

        Assert.Equal(",TEC-11,,UZ1,,MP5,", list);
        Assert.True(UnlockList.Contains(list, "MP5"));
        Assert.Equal(["TEC-11", "MP5", "UZ1"], UnlockList.Split(list, Guns));
    }

    [Fact]
    public void TheGadgetDefaultsKeepTheirExtraCommaButSplitCleanly()
    {
        string[] gadgets = ["Grenade", "Flashbang", "Wall", "Gas Grenade"];
        // The extra comma at the end must not come out as an empty gadget name.
        Assert.Equal(["Grenade", "Flashbang"], UnlockList.Split(SettingsKeys.DefaultGadgetAttackUnlock, gadgets));
        Assert.Equal(["Wall", "Gas Grenade"], UnlockList.Split(SettingsKeys.DefaultGadgetDefenseUnlock, gadgets));
        Assert.EndsWith(",,", SettingsKeys.DefaultGadgetAttackUnlock);
        Assert.EndsWith(",,", SettingsKeys.DefaultGadgetDefenseUnlock);
    }
}
