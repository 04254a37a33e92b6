/*
 * Forwards static calls to the current runtime, so components can reach the data folder, quitting,
 * the address opener and the settings store without holding a reference to any of them. Neither
 * class keeps state of its own: each call looks up Runtime.Current again, and only the identity
 * constants and isPlaying work without that lookup.
 */
using BreachPoint.Engine.Services;

namespace BreachPoint.Engine;

/// The application as components see it: identity, data folder, quitting and opening addresses.
public static class Application
{
    /// <summary>
    /// A const is copied into the assemblies that use it when they compile, so those need a rebuild
    /// after the value changes.
    /// </summary>
    public const string identifier = AppInfo.identifier;
    public const string productName = AppInfo.productName;

    public static string persistentDataPath => Runtime.Current.services.dataFolder;

    public static void Quit() => Runtime.Current.Quit();

    /// Opens an http or https address in the desktop's browser; anything else is refused and logged.
    public static bool OpenURL(string url) => Runtime.Current.services.opener.OpenUrl(url);

    /// <summary>
    /// Tests for a runtime without touching Runtime.Current, so it can be asked before using the
    /// members that go through it.
    /// </summary>
    public static bool isPlaying => Runtime.HasCurrent;
}

/// The persistent key-value settings store of the current runtime.
public static class Settings
{
    /// <summary>
    /// Looked up on each use, not cached, so calls follow a change of the current runtime.
    /// </summary>
    static SettingsStore S => Runtime.Current.services.settings;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();

    /// <summary>
    /// The key's type argument picks the overload, and the caller must pass a default here, unlike
    /// with the string-key getters.
    /// </summary>
    public static int Get(SettingKey<int> key, int defaultValue) => S.Get(key, defaultValue);
    public static float Get(SettingKey<float> key, float defaultValue) => S.Get(key, defaultValue);
    public static string Get(SettingKey<string> key, string defaultValue) => S.Get(key, defaultValue);
    public static void Set(SettingKey<int> key, int value) => S.Set(key, value);
    public static void Set(SettingKey<float> key, float value) => S.Set(key, value);
    public static void Set(SettingKey<string> key, string value) => S.Set(key, value);
    public static bool HasKey(SettingKey key) => S.HasKey(key);
    public static void DeleteKey(SettingKey key) => S.DeleteKey(key);
}
