/*
 * Tests the share sheet that LocalNativeShare shows as an overlay: its texts, its buttons and the
 * outcome each share reports. The action for opening a path is replaced by adding it to a list, so
 * nothing is opened on the machine. Texts and Press reach into the current overlay, so they need a
 * sheet that is open.
 */
using Engine;
using Engine.UI;
using Kits.Share;

namespace Kits.Tests.Share;

public sealed class LocalNativeShareTests : IDisposable
{
    private readonly KitFixture f = new();
    private readonly List<string> opened = new();
    private readonly LocalNativeShare sheet;
    private readonly string file;

    public LocalNativeShareTests()
    {
        sheet = new LocalNativeShare(new KitSwitches(f.DataFolder), opened.Add);
        file = Path.Combine(f.DataFolder, "shared_img.png");
        // Three bytes are no real picture; these tests need the file to exist, not to be decoded.
        File.WriteAllBytes(file, [1, 2, 3]);
    }

    public void Dispose() => f.Dispose();

    private string[] Texts() => sheet.Overlay!.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray();

    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed button fails here.
    /// </summary>
    private void Press(string button) => sheet.Overlay!.GetComponentsInChildren<Button>().Single(b => b.Name == button).OnClick.Invoke();

    [Theory]
    [InlineData("OpenPicture", false, ShareOutcome.Shared)]
    [InlineData("OpenFolder", true, ShareOutcome.Shared)]
    [InlineData("Close", false, ShareOutcome.Dismissed)]
    public void The_sheet_shows_the_share_and_opens_the_picture_or_its_folder(string button, bool folder, ShareOutcome expected)
    {
        ShareOutcome? outcome = null;
        sheet.ShareFile(file, "Zephra!", "https://example.org/<b>game</b>", o => outcome = o);
        f.Step();
        Assert.Contains("Zephra!", Texts());
        Assert.Contains("https://example.org/<b>game</b>", Texts());
        Assert.Contains("shared_img.png", Texts());
        // The link contains <b>, which must be shown as typed and not as bold text. The check on
        // the link above proves that there is such a label; over an empty list this one would
        // pass.
        Assert.All(sheet.Overlay!.GetComponentsInChildren<Label>().Where(l => l.Text.Contains("<b>")), l => Assert.False(l.RichText));

        Press(button);
        f.StepUntil(() => outcome != null);
        Assert.Equal(expected, outcome);
        // Closing opens nothing. The other buttons open exactly one path: the file or its folder.
        Assert.Equal(expected == ShareOutcome.Shared ? [folder ? Path.GetDirectoryName(file)! : file] : Array.Empty<string>(), opened);
        f.Step();
        Assert.Null(sheet.Overlay);
    }

    [Fact]
    public void A_missing_file_or_the_fail_knob_fails_without_a_sheet()
    {
        var outcomes = new List<ShareOutcome>();
        sheet.ShareFile(Path.Combine(f.DataFolder, "none.png"), "Zephra!", "", outcomes.Add);
        // Written between the two calls, so the first fails for the missing file and the second,
        // whose file exists, for the switch.
        File.WriteAllText(Path.Combine(f.DataFolder, "kits.json"), """{ "share": { "sheet": "fail" } }""");
        sheet.ShareFile(file, "Zephra!", "", outcomes.Add);
        f.Step(2);
        Assert.Equal([ShareOutcome.Failed, ShareOutcome.Failed], outcomes);
        Assert.Null(sheet.Overlay);
    }

    [Fact]
    public void A_second_share_replaces_the_open_sheet()
    {
        var outcomes = new List<ShareOutcome>();
        sheet.ShareFile(file, "first", "", outcomes.Add);
        // Kept before the second call, because sheet.Overlay then points to the new sheet.
        var first = sheet.Overlay;
        sheet.ShareFile(file, "second", "", outcomes.Add);
        f.Step(2);
        Assert.True(first!.IsDestroyed);
        // One outcome, from the replaced share. The second sheet is still open and has reported
        // nothing.
        Assert.Equal([ShareOutcome.Dismissed], outcomes);
        Assert.Contains("second", Texts());
    }
}
