/*
 * Checks how the game's settings are put together: built-in defaults, then the settings file, then
 * environment variables, then overrides, where the later source wins. Each test loads from its own
 * temporary folder and with its own variable prefix, so tests can run side by side. SetVariable
 * records what it sets and Dispose removes it again. Further tests check that a bad base address
 * is refused and that the development settings are not shared between callers.
 */
using Velmora.Game.App;

namespace Velmora.Game.Tests.App;

public class GameConfigurationTests : IDisposable
{
    // A prefix of its own, so that no other test (or the machine's environment) sees these variables.
    private readonly string prefix = "VELMORA_TEST_" + Guid.NewGuid().ToString("N") + "_";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-config-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> variables = new();

    /// <summary>
    /// The folder starts empty, so unless a test writes the settings file, Load works from the
    /// defaults and the variables.
    /// </summary>
    public GameConfigurationTests() => Directory.CreateDirectory(folder);

    private void SetVariable(string key, string value)
    {
        // Environment variables belong to the whole process and outlive the test, so each name is
        // kept for Dispose.
        variables.Add(prefix + key);
        Environment.SetEnvironmentVariable(prefix + key, value);
    }

    public void Dispose()
    {
        // Setting a variable to null removes it.
        foreach (var v in variables) Environment.SetEnvironmentVariable(v, null);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Development_defaults_point_at_the_local_services_and_keep_the_coin_key()
    {
        var strings = new StaticStrings(GameConfiguration.Load(folder, prefix));
        Assert.Equal("http://127.0.0.1:5080/backend/", strings.baseURL);
        Assert.Equal("Trick:GiveGold", strings.addCoinsHackString);
        // The identifiers are checked by shape only, so they may change as long as their format
        // holds.
        Assert.Matches("^[0-9A-F]{6}$", strings.PlayFabTitleID);
        Assert.True(Guid.TryParse(strings.PhotonAppID, out _));
        Assert.True(Guid.TryParse(strings.PhotonChatID, out _));
        Assert.Matches("^[0-9]{11}$", strings.ITunesAppID);
        Assert.Matches("^[0-9a-f]{16}$", strings.Deployment.PolicyPlayerId);
    }

    [Fact]
    public void The_program_file_then_the_environment_then_overrides_win()
    {
        File.WriteAllText(Path.Combine(folder, GameConfiguration.FileName),
            """{ "Game": { "BaseUrl": "https://file.example/api", "PhotonAppID": "from-file", "PlayFabTitleID": "F11E00" } }""");
        // The double underscore stands for ":" in .NET configuration, so with the prefix removed
        // this sets Game:PhotonAppID.
        SetVariable("Game__PhotonAppID", "from-environment");
        SetVariable("Game__AddCoinsHackString", "");

        // The file sets three keys: BaseUrl stays, the environment replaces PhotonAppID and the
        // override replaces PlayFabTitleID. ServicesUrl is in none of the sources and keeps its
        // default.
        var settings = GameConfiguration.Load(folder, prefix, [new("Game:PlayFabTitleID", "0FF0FF")]);

        Assert.Equal("https://file.example/api/", settings.BaseUrl); // the trailing "/" every address appends to
        Assert.Equal("from-environment", settings.PhotonAppID);
        Assert.Equal("0FF0FF", settings.PlayFabTitleID);
        Assert.Equal("", settings.AddCoinsHackString);
        Assert.Equal("http://127.0.0.1:5080/", settings.ServicesUrl);
    }

    /// <summary>
    /// The three values fail in different ways: not an address, an absolute address with another
    /// scheme, and a path with no host. On Unix, .NET can read the last as a file address, so the
    /// scheme must be checked as well.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("/relative/")]
    public void A_base_address_that_is_not_absolute_http_is_refused_with_the_setting_named(string value)
    {
        SetVariable("Game__BaseUrl", value);
        // The failure must come from Load itself, before a caller gets settings with an unusable
        // address.
        var e = Assert.Throws<InvalidOperationException>(() => GameConfiguration.Load(folder, prefix));
        Assert.Contains("Game:BaseUrl", e.Message);
    }
}

public class DevelopmentSettingsTests
{
    [Fact]
    public void Each_client_gets_its_own_copy_of_the_development_settings()
    {
        // Development must build a new object on each read; with a shared one, the change to
        // a.BaseUrl would reach every later reader.
        var a = GameConfiguration.Development;
        a.BaseUrl = "http://10.0.0.1/";
        Assert.Equal("http://127.0.0.1:5080/backend/", GameConfiguration.Development.BaseUrl);
    }
}
