/*
 * Drives ShareSheet through Open, its copy and open actions, and Close, and reads the effects
 * where they land: the clipboard text in InputState and the Opened list of DefaultHandler. The
 * actions report success as a bool, so refusals are checked both by that and by the absence of an
 * effect. The picture is just a path until a test writes the file.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Share;

/// <summary>The share sheet's model: what it copies, opens and keeps, open or closed, with a picture or without.</summary>
public sealed class ShareSheetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string picture = Path.Combine(Path.GetTempPath(), "tarnwick-sheet-" + Guid.NewGuid().ToString("N") + ".png");

    public void Dispose()
    {
        host.Dispose();
        // A test that never wrote the picture is fine here, since Delete ignores a missing file.
        File.Delete(picture);
    }

    private ShareSheet Sheet => host.Engine.GetModule<ShareSheet>();

    private string Clipboard => host.Engine.GetModule<InputState>().ClipboardText;

    [Fact]
    public void The_sheet_copies_the_text_and_the_picture_s_path_and_opens_the_picture_with_the_default_viewer()
    {
        File.WriteAllBytes(picture, [1]);
        Sheet.Open(new ShareContent("Share With", "Can you beat my score!!! https://store.test/", picture));

        Assert.True(Sheet.CopyText());
        Assert.Equal("Can you beat my score!!! https://store.test/", Clipboard);
        Assert.True(Sheet.CopyAttachmentPath());
        Assert.Equal(picture, Clipboard);
        Assert.True(Sheet.OpenAttachment());
        Assert.Equal(new OpenedTarget(picture, IsFile: true), Assert.Single(host.Engine.GetModule<DefaultHandler>().Opened));

        // Closing ends the actions but not the record: the content stays in Shared.
        Sheet.Close();
        Assert.False(Sheet.IsOpen);
        Assert.False(Sheet.CopyText());
        Assert.False(Sheet.OpenAttachment());
        Assert.Single(Sheet.Shared);
    }

    [Fact]
    public void Without_a_picture_or_once_it_is_gone_only_the_text_can_be_copied()
    {
        Sheet.Open(new ShareContent("Share With", "text", null));
        // A known text is put in first, so a refused copy can be seen to leave the clipboard
        // alone.
        host.Engine.GetModule<InputState>().ClipboardText = "before";
        Assert.False(Sheet.CopyAttachmentPath());
        Assert.Equal("before", Clipboard);
        Assert.False(Sheet.OpenAttachment());

        // The cache cleared while the sheet is up: nothing is handed to the viewer.
        Sheet.Open(new ShareContent("Share With", "text", picture));
        // This test never writes the picture, so the path is set but no file is there.
        Assert.False(Sheet.OpenAttachment());
        Assert.Empty(host.Engine.GetModule<DefaultHandler>().Opened);
        // Each Open adds an entry, even when the sheet was not closed in between.
        Assert.Equal(2, Sheet.Shared.Count);
    }
}
