/*
 * Checks how the import window gets a picture path from a desktop chooser program, from the
 * desktop portal, or from its own path field. The constructor replaces entries in
 * GameServices.Current, and the tests then set LocateFileChooser, PortalPresent and PortalOpen to
 * pick the route under test. FakeChooser writes a real shell script, so the process start, the
 * arguments, the output and the exit code are exercised for real. Choosing runs in the background:
 * a test starts it, runs the game until window.choosing clears, and only then reads the window's
 * state.
 */
using Vireline.App.Content;
using Vireline.App;
using Vireline.Content.Embedded;
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Popups;
using Vireline.Module;

namespace Vireline.Game.Tests.Extras;

/// <summary>The import window's "Choose a file…" through a stand-in desktop chooser program.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class FileChooserFlowTests : IDisposable
{
    private readonly UiFixture ui = new();
    /// <summary>
    /// Field initialisers run before the constructor body, which already needs this folder for the
    /// packer.
    /// </summary>
    private readonly ExtrasFixture.TempFolder tmp = ExtrasFixture.Temp();

    public FileChooserFlowTests()
    {
        // The chooser programs are what these cases try; the portal has its own tests.
        GameServices.Current.PortalPresent = () => false;
        // Packed pictures go into the temporary folder, so they disappear with it in Dispose.
        GameServices.Current.PictureImportPacker = new PictureImportPacker(tmp.File("site"), size: 160);
        MessageModule.Instance!.Init();
        GameModule.Instance!.uiCanvasTrans = ui.canvasTrans;
    }

    public void Dispose()
    {
        // The window is closed while its canvas still exists; the fixture and then the folder go
        // after it.
        ImportWindowCtrl.Current?.Close();
        if (GameModule.Exists) GameModule.Instance!.uiCanvasTrans = null;
        ui.Dispose();
        tmp.Dispose();
    }

    /// <summary>A chooser named <paramref name="program"/> that records its arguments and prints <paramref name="output"/> with <paramref name="exit"/>.</summary>
    private string FakeChooser(string program, string output, int exit)
    {
        // Each program gets its own folder because the script must carry the program's exact name,
        // such as "zenity".
        var dir = Directory.CreateDirectory(tmp.File("bin-" + program)).FullName;
        var script = Path.Combine(dir, program);
        // $0 is the script's own path, so its arguments land one per line in "<script>.args" and
        // its answer is read from "<script>.out". Quoting "$a" keeps an argument with spaces on a
        // single line.
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$0.args\"\ncat \"$0.out\"\nexit " + exit + "\n");
        File.WriteAllText(script + ".out", output + "\n");
        // Without the execute bit the script could not be started as a program.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private string Png(string name)
    {
        var rgba = new byte[40 * 30 * 4];
        // i / 4 is the pixel number and % 40 its column, so the left 20 columns get red 200 and
        // the right 20 get red 30. At i = 80, for example, pixel 20 opens the right half of the
        // first row.
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (i / 4 % 40 < 20 ? (byte)200 : (byte)30, 90, 60, 255);
        var path = tmp.File(name);
        File.WriteAllBytes(path, TextureCodec.EncodePng(40, 30, rgba));
        return path;
    }

    [Theory]
    [InlineData("zenity", "--file-selection")]
    [InlineData("kdialog", "--getopenfilename")]
    public void The_chosen_file_is_previewed_and_its_name_reaches_no_shell(string program, string flag)
    {
        // Quotes, spaces and a command substitution in the name stay part of the path.
        var png = Png("my \"own\" $(touch pwned) picture.png");
        var chooser = FakeChooser(program, png, 0);
        GameServices.Current.LocateFileChooser = () => chooser;
        // An empty path opens the window with no picture yet, which is why the create button
        // starts disabled.
        var window = ImportWindowCtrl.Open(ui.canvas.screenObject, "");
        Assert.NotNull(window.chooseBtn);
        // The path field stays beside the button, for a path typed or pasted.
        Assert.True(window.pathText!.screenObject.activeInHierarchy);
        Assert.False(window.createBtn!.interactable);

        window.chooseBtn!.Press();
        Assert.True(window.choosing);
        // The answer arrives while frames run, so nothing about the chosen file may be asserted
        // before choosing turns false.
        ui.game.RunUntil(() => !window.choosing, 20);
        Assert.Equal(png, window.path);
        Assert.NotNull(window.preview!.texture);
        Assert.True(window.createBtn.interactable);
        Assert.False(window.chooseBtn.screenObject.activeSelf);
        // The flag differs per program: zenity must be given --file-selection and kdialog
        // --getopenfilename.
        Assert.Contains(flag, File.ReadAllLines(chooser + ".args"));
        // Had a shell expanded the name, touch would have made "pwned" in its working directory;
        // both the temporary folder and the test's own directory are looked at.
        Assert.False(File.Exists(tmp.File("pwned")));
        Assert.False(File.Exists("pwned"));
    }

    [Fact]
    public void Cancelling_the_chooser_leaves_the_window_waiting_for_a_file()
    {
        // Exit code 1 with no output stands for a cancel: the button stays and the hint is shown,
        // unlike exit code 255 in the next test, which takes the button away.
        var chooser = FakeChooser("zenity", "", 1);
        GameServices.Current.LocateFileChooser = () => chooser;
        var window = ImportWindowCtrl.Open(ui.canvas.screenObject, "");
        window.ChooseFile();
        ui.game.RunUntil(() => !window.choosing, 20);
        Assert.Equal("", window.path);
        Assert.False(window.createBtn!.interactable);
        Assert.True(window.chooseBtn!.screenObject.activeSelf);
        Assert.Equal(ImportWindowCtrl.ChooseHint, window.messageText!.text);
    }

    [Fact]
    public void A_chooser_that_cannot_run_gives_way_to_the_path_field()
    {
        var chooser = FakeChooser("zenity", "", 255);
        GameServices.Current.LocateFileChooser = () => chooser;
        var window = ImportWindowCtrl.Open(ui.canvas.screenObject, "");
        window.ChooseFile();
        ui.game.RunUntil(() => !window.choosing, 20);
        Assert.False(window.chooseBtn!.screenObject.activeSelf);
        Assert.NotNull(window.pathText);
        var png = Png("typed.png");
        // Enter submits the typed path at once, so the picture is accepted with no chooser left to
        // ask.
        window.TypePath(png, backspace: false, paste: false, enter: true);
        Assert.True(window.createBtn!.interactable);
    }

    [Fact]
    public void Without_a_chooser_a_pasted_file_address_is_taken_as_its_path()
    {
        GameServices.Current.LocateFileChooser = () => null;
        var png = Png("pasted.png");
        var window = ImportWindowCtrl.Open(ui.canvas.screenObject, "");
        Assert.Null(window.chooseBtn);
        Assert.NotNull(window.pathText);
        Application.clipboardText = new Uri(png).AbsoluteUri;
        window.TypePath("", backspace: false, paste: true, enter: false);
        Assert.Equal(png, window.typedPath);
        Assert.Equal(png, window.pathText!.text);
        // Pasting only fills the field; the preview loads on Enter, after which the field is
        // hidden.
        window.TypePath("", backspace: false, paste: false, enter: true);
        Assert.NotNull(window.preview!.texture);
        Assert.True(window.createBtn!.interactable);
        Assert.False(window.pathText.screenObject.activeInHierarchy);
    }

    [Fact]
    public void With_a_desktop_portal_the_button_asks_it_and_a_failing_portal_gives_way_to_a_chooser_program()
    {
        var png = Png("from portal.png");
        var asked = new List<string>();
        GameServices.Current.PortalPresent = () => true;
        // With no chooser program found, the button and the answer can come only from the portal.
        GameServices.Current.LocateFileChooser = () => null;
        GameServices.Current.PortalOpen = title => { asked.Add(title); return Task.FromResult<string?>(png); };
        var window = ImportWindowCtrl.Open(ui.canvas.screenObject, "");
        Assert.True(window.chooseBtn!.screenObject.activeSelf);
        window.ChooseFile();
        ui.game.RunUntil(() => !window.choosing, 20);
        Assert.Equal(png, window.path);
        Assert.Equal([ImportWindowCtrl.Title], asked);
        // Closed first so that the next Open starts a fresh window for the failing portal.
        window.Close();

        // The portal fails (no dialog could be shown): the chooser program is asked instead.
        var other = Png("from program.png");
        var chooser = FakeChooser("zenity", other, 0);
        GameServices.Current.LocateFileChooser = () => chooser;
        // A failed task, unlike a null result, is what sends the window on to the chooser program.
        GameServices.Current.PortalOpen = _ => Task.FromException<string?>(new InvalidOperationException("no dialog"));
        var again = ImportWindowCtrl.Open(ui.canvas.screenObject, "");
        again.ChooseFile();
        ui.game.RunUntil(() => !again.choosing, 20);
        Assert.Equal(other, again.path);
    }
}
