/*
 * Checks how a character is bought and how the roster keeps its selection, against the wallet, the
 * saved record and the file on disk. The constructor builds the managers and makes sure that a
 * save file exists, which later reads rely on. Template makes a character template and Copy
 * instantiates it. Purchases run on copies, because a copy's name is upper-cased and that name is
 * the key to the saved unlock entries.
 */
using Engine;
using Game.Tests.Harness;
using Marlow;

namespace Game.Tests.Characters;

public sealed class CharacterTests : IDisposable
{
    private readonly GameHarness h = new();
    private readonly Progress.Managers m;

    public CharacterTests()
    {
        m = Progress.Build(h);
        m.Data.CheckFileExist();
    }

    public void Dispose() => h.Dispose();

    private static Character Template(string name, int price, bool free = false, int heart = 3)
    {
        var t = SceneObject.CreateTemplate("Character " + name);
        var c = t.AddComponent<Character>();
        c.characterName = name;
        c.price = price;
        c.isFree = free;
        c.heart = heart;
        return c;
    }

    private static Character Copy(Character template) => SceneObject.Instantiate(template.SceneObject).GetComponent<Character>()!;

    [Theory]
    [InlineData("5", 100, 100, false, true, 0, true)] // exactly the price
    [InlineData("5", 100, 250, true, true, 250, true)] // already owned: nothing charged
    [InlineData("5", 100, 99, false, false, 99, false)] // too poor
    [InlineData("31", 100, 250, false, false, 250, false)] // no entry of that name: refused, not charged
    [InlineData("lady", 100, 250, false, false, 250, false)] // upper-cased "LADY" matches no entry
    public void Unlock(string name, int price, int coins, bool owned, bool expected, int coinsAfter, bool recorded)
    {
        m.Wallet.AddCoins(coins);
        if (owned) m.Data.SetBoxUnlock(name);
        var c = Copy(Template(name, price));
        // Taken after the coins and the ownership are set up, so that a refused or already owned
        // unlock can be held to leaving the file unchanged.
        string fileBefore = File.ReadAllText(DataManager.FilePath);

        Assert.Equal(expected, c.Unlock());

        Assert.Equal(coinsAfter, m.Wallet.Coins);
        Assert.Equal(recorded, c.IsUnlocked);
        var saved = Progress.ReadLocal();
        Assert.Equal(coinsAfter, saved.gold);
        // Searches by the copy's upper-cased name and needs unlock to be 1, so "LADY" finds no
        // entry and gives false.
        Assert.Equal(recorded, saved.box!.Any(b => b.name == c.characterName && b.unlock == 1));
        if (!expected || owned) Assert.Equal(fileBefore, File.ReadAllText(DataManager.FilePath));
    }

    [Fact]
    public void A_free_character_is_unlocked_with_no_entries_and_costs_nothing()
    {
        // With no entries and 0 coins, only the isFree flag can make both answers true.
        m.Data.gameInfo.box = new List<DateBox>();
        var c = Copy(Template("Z", 500, free: true));
        Assert.True(c.IsUnlocked);
        Assert.True(c.Unlock());
        Assert.Equal(0, m.Wallet.Coins);
    }

    [Fact]
    public void Copies_upper_case_their_name_and_templates_keep_theirs()
    {
        var t = Template("7b", 10);
        var c = Copy(t);
        Assert.Equal(("7b", "7B"), (t.characterName, c.characterName));
    }

    [Fact]
    public void Entries_are_matched_exactly_and_an_empty_list_writes_nothing()
    {
        Assert.False(m.Data.IsBoxUnlock("7"));
        m.Data.SetBoxUnlock("7");
        Assert.True(m.Data.IsBoxUnlock("7"));
        Assert.False(m.Data.IsBoxUnlock("07"));

        m.Data.gameInfo.box = new List<DateBox>();
        // The file is deleted so that a save would show itself by creating it again. With no entry
        // to mark, SetBoxUnlock must leave the disk alone.
        File.Delete(DataManager.FilePath);
        m.Data.SetBoxUnlock("7");
        Assert.False(File.Exists(DataManager.FilePath));
        Assert.False(m.Data.IsBoxUnlock("7"));
    }

    [Fact]
    public void The_roster_serves_the_process_and_its_selection_lives_in_the_record()
    {
        m.Roster.characters.AddRange([Template("A", 0, free: true).SceneObject, Template("1", 50, heart: 5).SceneObject]);
        m.Roster.CurrentCharacterIndex = 1;
        Assert.Equal(1, m.Data.gameInfo.select);
        Assert.Equal(5, m.Roster.CurrentCharacter!.Heart);

        m.Data.gameInfo.select = 9; // out of range in the record: the helper holds it to the roster
        // Index 9 in a roster of two is held to 1, the last, whose name is "1".
        Assert.Equal("1", m.Roster.CurrentCharacter!.characterName);

        CharacterManager? copy = null;
        // A second manager gives way by destroying its own scene object, so Instance keeps the
        // first one with its roster.
        h.Build(() => copy = new SceneObject("CharacterManager").AddComponent<CharacterManager>());
        Assert.True(copy!.SceneObject.IsDestroyed);
        Assert.Same(m.Roster, CharacterManager.Instance);
    }
}
