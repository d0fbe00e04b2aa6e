/*
 * Builds a throwaway game folder with one real font and one empty scene, starts a session on it
 * inside the test process, and loads the font through `AssetSystem.Current`. Initialization has to
 * reach success, with the test ticking the session's loop by hand, before the font is requested.
 * User data goes under the same temporary folder, so `Dispose` removes it too.
 */
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.App.Tests;

/// <summary>A run of the program opens font files under Assets/ as <see cref="Font"/> assets.</summary>
public sealed class FontAssetTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-fonts-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void A_ttf_under_Assets_loads_as_a_font_that_draws_its_own_and_the_default_fonts_characters()
    {
        var content = Path.Combine(_dir.FullName, "game");
        Directory.CreateDirectory(Path.Combine(content, "Assets", "Scenes"));
        Directory.CreateDirectory(Path.Combine(content, "Assets", "Fonts"));
        File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", Path.Combine(content, "Assets", "Fonts", "Sans.ttf"));
        File.WriteAllText(Path.Combine(content, "Assets", "Scenes", "Only.scene"), """{ "objects": [] }""");
        AppFolders.UserDataFolder = Path.Combine(_dir.FullName, "data");

        using var session = GameSession.Start(new SessionOptions(content, null, 0, 60, 320, 200), new RecordingRenderBackend());
        var assets = AssetSystem.Current!;
        assets.InitializeAsync();
        // The status is polled between ticks; the cap of 100 ends the wait, so a stalled start
        // fails at the assert below instead of hanging.
        for (int i = 0; i < 100 && assets.InitializeStatus != AssetOperationStatus.Success; i++) session.Loop.Tick(1 / 60f);
        Assert.Equal(AssetOperationStatus.Success, assets.InitializeStatus);

        var handle = assets.LoadAsset<Font>("Assets/Fonts/Sans.ttf");
        Assert.True(handle.Status == AssetOperationStatus.Success, handle.Error);
        var font = Assert.IsType<Font>(handle.AssetObject);
        Assert.True(font.HasCharacter('A'));
        // Whether a default font exists depends on the machine, so the fallback is checked only
        // where there is one.
        if (Font.defaultFont is not null) Assert.True(font.HasCharacter('中'), "Chinese falls back to the default font");
        // without the extension, the font loader's extensions complete the path
        Assert.Same(font, assets.LoadAsset<Font>("Assets/Fonts/Sans").AssetObject);
    }
}
