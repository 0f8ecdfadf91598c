/*
 * Forwards static preference calls to the store held by the current platform, so callers need no
 * reference to it. The store is looked up again on each call, so once the current platform
 * changes, the next call goes to the new one's store.
 */
namespace Chainmarch.Engine.Platform;

/// <summary>The running game's preferences: the store of the current loop's platform.</summary>
public static class Prefs
{
    public const string FileName = PrefsStore.FileName;

    static PrefsStore Store => GamePlatform.Current.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Flush() => Store.Flush();
    public static void Reload() => Store.Reload();
}
