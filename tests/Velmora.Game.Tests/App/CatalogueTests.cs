/*
 * Checks the texts and tables that matches and chat depend on: match keys, random room names, the
 * games-played counter and the chat packs. Keys and room names are built, then parsed or split
 * again, so a change to one side of the format shows up as a failed round trip. The counter test
 * uses a real settings file in a temporary folder; the other tests need no files.
 */
using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Tests.App;

public class CatalogueTests
{
    [Fact]
    public void The_match_key_joins_mode_type_stake_and_tempo_so_different_matches_never_meet()
    {
        // The key is the mode, the type, the stake and one last letter, q for quick or n for not,
        // with nothing between them.
        Assert.Equal("ClassicTwoPlayer100q", RoomProperties.MatchKeyFor(MyGameMode.Classic, MyGameType.TwoPlayer, 100, true));
        Assert.Equal("ClassicTwoPlayer100n", RoomProperties.MatchKeyFor(MyGameMode.Classic, MyGameType.TwoPlayer, 100, false));
        // Each later key differs from the first in a single part, so a part left out of the key
        // would make two of them equal.
        var keys = new[]
        {
            RoomProperties.MatchKeyFor(MyGameMode.Classic, MyGameType.TwoPlayer, 100, true),
            RoomProperties.MatchKeyFor(MyGameMode.Master, MyGameType.TwoPlayer, 100, true),
            RoomProperties.MatchKeyFor(MyGameMode.Classic, MyGameType.FourPlayer, 100, true),
            RoomProperties.MatchKeyFor(MyGameMode.Classic, MyGameType.TwoPlayer, 1000, true),
            RoomProperties.MatchKeyFor(MyGameMode.Classic, MyGameType.TwoPlayer, 100, false),
        };
        Assert.Equal(keys.Length, keys.Distinct().Count());
        foreach (var key in keys)
        {
            Assert.True(RoomProperties.TryParseMatchKey(key, out var mode, out var type, out var stake, out var quick));
            // Building the key again from the parsed parts checks all four at once, as a wrong
            // part would change the text.
            Assert.Equal(key, RoomProperties.MatchKeyFor(mode, type, stake, quick));
        }
        // These lack a type or stake, end in an unknown letter, put a minus or a space before the
        // number, or carry the last letter twice.
        foreach (var bad in new[] { "", "Classic", "ClassicTwoPlayer", "ClassicTwoPlayer10x", "ClassicTwoPlayer-5n", "ClassicTwoPlayer 5n", "MasterPrivate10nn" })
            Assert.False(RoomProperties.TryParseMatchKey(bad, out _, out _, out _, out _), bad);
    }

    [Fact]
    public void A_random_match_room_name_splits_back_into_name_stake_and_suffix()
    {
        var random = new SeededRandom(7);
        var suffix = RoomNames.RandomString(random, 5, digitsOnly: false);
        // The "|" inside the player's name is dropped, so that splitting the room name gives three
        // parts and the stake stays in second place.
        var name = RoomNames.RandomMatch("Ka|rim", 250, suffix);
        Assert.Equal(["Karim", "250", suffix], name.Split(RoomNames.Separator));
        Assert.All(suffix, c => Assert.Contains(c, RoomNames.Letters));
        Assert.Matches("^[0-9]{4}$", RoomNames.RandomString(random, 4, digitsOnly: true));
    }

    [Fact]
    public void A_fresh_device_stores_two_games_played_at_its_first_exit()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = new SettingsStore(Path.Combine(dir, "settings.json"));
            // With nothing stored, the first exit gives 2, so counting goes on from 1 and not from
            // 0.
            Assert.Equal(2, GamesPlayedCounter.RecordExit(settings));
            // A new store on the same path must find the 2 on disk to reach 3.
            Assert.Equal(3, GamesPlayedCounter.RecordExit(new SettingsStore(settings.Path)));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Chat_tables_have_a_price_and_six_phrases_for_every_pack()
    {
        Assert.Equal(18, StaticStrings.chatMessages.Length);
        // Names, prices and phrases are parallel arrays that share the pack's index, so a pack
        // must be added to all three.
        Assert.Equal(StaticStrings.chatNames.Length, StaticStrings.chatMessagesExtended.Length);
        Assert.Equal(StaticStrings.chatNames.Length, StaticStrings.chatPrices.Length);
        Assert.All(StaticStrings.chatMessagesExtended, pack => Assert.Equal(6, pack.Length));
        Assert.Equal(5, StaticStrings.emojisPrices.Length);
        // Pins the last phrase of the sixth pack, so that reordered packs or phrases are noticed.
        Assert.Equal("Of course", StaticStrings.chatMessagesExtended[5][5]);
    }

    [Fact]
    public void A_match_key_reads_back_its_mode_and_tempo_and_other_texts_do_not_read()
    {
        // Runs through every mode and type, so a value added to either enum is covered without
        // changing the test.
        foreach (var mode in Enum.GetValues<MyGameMode>())
            foreach (var type in Enum.GetValues<MyGameType>())
                foreach (var quick in new[] { true, false })
                {
                    Assert.True(RoomProperties.TryParseMatchKey(RoomProperties.MatchKeyFor(mode, type, 250, quick), out var m, out _, out _, out var q));
                    Assert.Equal((mode, quick), (m, q));
                }
        // Apart from plain nonsense, these lack the stake, the last letter or both, have a letter
        // inside the number, or name an unknown type.
        foreach (var text in new[] { "", "nonsense", "ClassicTwoPlayer", "ClassicTwoPlayerq", "ClassicTwoPlayer1x0n", "ClassicNobody10n" })
            Assert.False(RoomProperties.TryParseMatchKey(text, out _, out _, out _, out _), text);
    }
}
