/*
 * Gives static access to the ArtLibrary that belongs to the current game platform. It holds no
 * pictures, fonts or lock of its own; calls pass straight to that library, which loads its art
 * when a member needs it.
 */
namespace Chainmarch.Engine.Art;

/// <summary>The running game's pictures and fonts: the art library of the current loop's platform.</summary>
public static class Art
{
    public const string SmallFontName = ArtLibrary.SmallFontName;
    public const string DisplayFontName = ArtLibrary.DisplayFontName;

    /// <summary>
    /// Looked up on each access, not cached, so a change of current platform also changes the art
    /// seen here.
    /// </summary>
    static ArtLibrary Library => Platform.GamePlatform.Current.Art;

    public static bool IsLoaded => Library.IsLoaded;
    public static TextureAtlas Atlas => Library.Atlas;
    public static Palette Palette => Library.Palette;
    public static BitmapFont SmallFont => Library.SmallFont;
    public static BitmapFont DisplayFont => Library.DisplayFont;
    public static IReadOnlyList<PixSheet> Sheets => Library.Sheets;
    public static IReadOnlyList<string> LoadErrors => Library.LoadErrors;
    public static string? LoadedRoot => Library.LoadedRoot;
    public static BitmapFont GetFont(string name) => Library.GetFont(name);
    public static void EnsureLoaded() => Library.EnsureLoaded();
    public static void Load(string? contentRoot = null) => Library.Load(contentRoot);
    public static void Reload(string? contentRoot = null) => Library.Reload(contentRoot);
}
