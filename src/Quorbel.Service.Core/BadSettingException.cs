namespace Quorbel.Service;

/// <summary>A setting that cannot be used, named in the message (the service then does not start).</summary>
public sealed class BadSettingException(string setting, string message, Exception? inner = null) : Exception(message, inner)
{
    public string Setting { get; } = setting;

    /// <summary>
    /// Binds the configuration to options, a value of the wrong kind ("abc" for a number) becoming a
    /// bad setting; the message names the key ("Failed to convert configuration value at 'Tournaments:LeaderboardCap' ...").
    /// </summary>
    public static void Binding(Action bind)
    {
        try
        {
            bind();
        }
        catch (InvalidOperationException e)
        {
            throw new BadSettingException("", e.Message, e);
        }
    }
}
