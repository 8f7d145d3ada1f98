namespace TavroRunner.Engine.Settings;

/// <summary>The settings file opened, but it is not a settings database this game can read.</summary>
internal sealed class SettingsFileDamagedException : Exception
{
    public SettingsFileDamagedException()
        : base("The settings file is damaged.")
    {
    }

    public SettingsFileDamagedException(string message)
        : base(message)
    {
    }

    public SettingsFileDamagedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
