using Microsoft.Extensions.Configuration;

namespace Velmora.Game.App;

/// <summary>
/// Reads the deployment settings, later sources winning: the development defaults shipped inside the game library,
/// an optional appsettings.json beside the program, environment variables (VELMORA_Game__BaseUrl and so on), then
/// any overrides the program passes (its command line).
/// </summary>
public static class GameConfiguration
{
    public const string Section = "Game";
    public const string EnvironmentPrefix = "VELMORA_";
    public const string FileName = "appsettings.json";
    private const string DefaultsResource = "Velmora.Game.appsettings.json";

    private static readonly Lazy<DeploymentSettings> development = new(() => Bind(Defaults().Build()));

    /// <summary>The shipped development values alone: the local services on 127.0.0.1. A copy of its own for each caller.</summary>
    public static DeploymentSettings Development => development.Value.Copy();

    public static DeploymentSettings Load(string? programFolder = null, string environmentPrefix = EnvironmentPrefix,
        IEnumerable<KeyValuePair<string, string?>>? overrides = null)
    {
        var folder = programFolder ?? AppContext.BaseDirectory;
        var builder = Defaults()
            .AddJsonFile(Path.GetFullPath(Path.Combine(folder, FileName)), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(environmentPrefix);
        if (overrides is not null) builder.AddInMemoryCollection(overrides);
        return Bind(builder.Build());
    }

    private static IConfigurationBuilder Defaults()
    {
        var stream = typeof(GameConfiguration).Assembly.GetManifestResourceStream(DefaultsResource)
            ?? throw new InvalidOperationException("the game library lacks its default settings");
        return new ConfigurationBuilder().AddJsonStream(stream);
    }

    private static DeploymentSettings Bind(IConfiguration configuration)
    {
        var settings = new DeploymentSettings();
        configuration.GetSection(Section).Bind(settings);
        settings.BaseUrl = ServiceAddress(settings.BaseUrl, nameof(settings.BaseUrl));
        settings.ServicesUrl = ServiceAddress(settings.ServicesUrl, nameof(settings.ServicesUrl));
        return settings;
    }

    /// <summary>An absolute http(s) address that ends in "/", as every address is built by appending to it.</summary>
    private static string ServiceAddress(string value, string name)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new InvalidOperationException($"Setting {Section}:{name} must be an absolute http or https address, not '{value}'");
        return value.EndsWith('/') ? value : value + "/";
    }
}
