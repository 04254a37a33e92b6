namespace BreachPoint.Engine.Services;

/// The runtime's platform services: the settings store saved at the end of every frame that changed it,
/// downloads handed back before sequences resume, and the address opener.
public sealed class EngineServices : IRuntimeSystem
{
    SettingsStore? _settings;
    Web? _web;

    public EngineServices(string dataFolder, IProcessLauncher? launcher = null)
    {
        this.dataFolder = dataFolder;
        opener = launcher is null ? new UrlOpener() : new UrlOpener(launcher);
    }

    public string dataFolder { get; }

    /// Opened on first use so that a run that never touches settings never writes a file.
    public SettingsStore settings => _settings ??= new SettingsStore(dataFolder);

    /// True while the settings that changed cannot be written (the data folder is read-only or gone, the disk is full).
    public bool settingsSaveFailing => _settings?.saveFailing == true;

    public Web web => _web ??= new Web();

    public UrlOpener opener { get; set; }

    public void BeforeSequences() => _web?.Pump();

    public void EndOfFrame() => _settings?.Flush();

    public void Shutdown()
    {
        _settings?.Dispose();
        _web?.Dispose();
    }
}
