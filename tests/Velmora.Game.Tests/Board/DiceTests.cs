using Velmora.Engine;
using Velmora.Game.Board;

namespace Velmora.Game.Tests.Board;

public class DiceTests
{
    /// <summary>
    /// Plays one whole roll of seat 0. The value is read before Settle because it is already
    /// decided when RollDice returns; the rest of the roll only shows and offers it.
    /// </summary>
    private static int Roll(BoardFixture f)
    {
        var dice = f.View.Dice(0);
        dice.RollDice();
        var value = dice.steps;
        f.Settle();
        return value;
    }

    private static List<int> Rolls(BoardFixture f, int count)
    {
        var values = new List<int>(count);
        for (var i = 0; i < count; i++) values.Add(Roll(f));
        return values;
    }

    /// <summary>
    /// Each seed gets a new fixture because the guarantee concerns the start of a game: after seven
    /// rolls without a six, the eighth must be one.
    /// </summary>
    [Fact]
    public void The_first_local_six_comes_by_roll_eight()
    {
        for (var seed = 0; seed < 300; seed++)
        {
            using var f = new BoardFixture(seed: seed);
            Assert.Contains(6, Rolls(f, 8));
        }
    }

    [Fact]
    public void A_local_six_never_follows_a_six_and_the_next_comes_within_seven_rolls()
    {
        using var f = new BoardFixture(seed: 11);
        var dice = f.View.Dice(0);
        var sinceSix = 0;
        var previous = 0;
        for (var i = 0; i < 3000; i++)
        {
            // Read before the roll, to tell a restarted count from a first step: going from 0 to 1
            // is ordinary counting, while reaching 1 from any other value means the count began
            // again.
            var indexBefore = dice.diceIndex;
            var v = Roll(f);
            Assert.False(previous == 6 && v == 6, $"two sixes in a row at roll {i}");
            // A six drawn and then replaced (after a six) restarts the count without showing.
            if (v == 6 || dice.diceIndex == 1 && indexBefore != 0) sinceSix = 0;
            else sinceSix++;
            // Seven misses in a row still pass, so a six may come as late as the eighth roll; an
            // eighth miss fails.
            Assert.True(sinceSix <= 7, $"no six for {sinceSix} rolls at roll {i}");
            previous = v;
        }
    }

    [Fact]
    public void Every_face_turns_up_and_the_roll_is_announced_to_the_room()
    {
        using var f = new BoardFixture(seed: 3);
        var values = Rolls(f, 200);
        Assert.Equal([1, 2, 3, 4, 5, 6], values.Distinct().Order());
        // The count must be checked as well as the pairs below, since Zip stops at the shorter
        // list and would pass over a missing message.
        Assert.Equal(200, f.Realtime.Sent.Count);
        Assert.All(f.Realtime.Sent.Zip(values), p => Assert.Equal((byte)50, p.First.Code));
        Assert.Equal(values[0] + ";0", f.Realtime.Sent[0].Content);
        Assert.Equal(values, f.Turn.Offered);
        Assert.Equal("dice_" + values[^1], f.View.Dice(0).diceValueObject.Sprite);
    }

    /// <summary>
    /// The roll itself still runs to its end here; only the message depends on being in a room.
    /// </summary>
    [Fact]
    public void Out_of_a_room_a_roll_is_sent_to_nobody()
    {
        using var f = new BoardFixture();
        f.Realtime.InRoomNow = false;
        Roll(f);
        Assert.Empty(f.Realtime.Sent);
    }

    /// <summary>
    /// The second call comes before the loop has moved, so the first roll is still running and the
    /// call must add neither a message nor an offer.
    /// </summary>
    [Fact]
    public void A_roll_in_progress_cannot_be_rolled_again()
    {
        using var f = new BoardFixture();
        var dice = f.View.Dice(0);
        dice.RollDice();
        dice.RollDice();
        f.Settle();
        Assert.Single(f.Realtime.Sent);
        Assert.Single(f.Turn.Offered);
    }

    [Fact]
    public void A_local_roll_pauses_the_clock_and_its_end_restarts_it_and_offers_the_pawns()
    {
        using var f = new BoardFixture();
        var dice = f.View.Dice(0);
        dice.EnableShot();
        Assert.True(dice.button.Interactable);
        Assert.True(dice.arrowObject.ActiveSelf);
        dice.button.Click();
        Assert.Equal(1, f.Match.Pauses);
        Assert.False(dice.button.Interactable);
        Assert.False(dice.arrowObject.ActiveSelf);
        Assert.True(dice.diceAnim.ActiveSelf);
        Assert.False(dice.diceValueObject.ActiveSelf);
        Assert.Contains("roll", f.Audio.Played);

        f.Loop.Advance(GameDiceController.RollAnimationLength);
        Assert.Equal(1, f.Match.Restarts);
        Assert.True(dice.diceValueObject.ActiveSelf);
        Assert.False(dice.diceAnim.ActiveSelf);
        Assert.Equal([dice.steps], f.Turn.Offered);
    }

    /// <summary>
    /// RollDiceStart takes the value it is given, so the sprite must show that 4. RollDice on the
    /// same dice must start nothing, as seat 1 is neither local nor a bot here; IsRolling is read
    /// at once, before a started roll could end.
    /// </summary>
    [Fact]
    public void A_roll_received_from_another_player_is_shown_but_offers_no_pawns()
    {
        using var f = new BoardFixture();
        f.SetCurrent(1);
        var theirs = f.Seat(1).dice!;
        theirs.RollDiceStart(4);
        f.Settle();
        Assert.Equal("dice_4", theirs.diceValueObject.Sprite);
        Assert.Empty(f.Turn.Offered);
        theirs.RollDice();
        Assert.False(theirs.IsRolling);
    }

    [Theory]
    [InlineData(null, 1000, 90)] // the default 15: one roll in fourteen
    [InlineData(3, 7000, 300)]   // every second roll
    [InlineData(1, 7000, 300)]   // below 2: every second roll
    [InlineData(2, 0, 0)]        // never
    public void Bot_rolls_are_steered_to_the_best_move_as_often_as_bot_value_says(int? botValue, int expected, int tolerance)
    {
        using var f = new BoardFixture(botValue: botValue);
        f.Seat(1).isBot = true;
        f.SetCurrent(1);
        var dice = f.Seat(1).dice!;
        for (var i = 0; i < 14000; i++)
        {
            dice.RollDiceBot(2);
            f.Settle();
        }
        // Every pawn of the bot is in its yard: its best move is to come out on a six, which it never rolls unsteered.
        Assert.InRange(f.Turn.Offered.Count(v => v == 6), expected - tolerance, expected + tolerance);
        Assert.Empty(f.Realtime.Sent);
    }

    [Theory]
    [InlineData(true)]  // the match hands in a source seeded alike
    [InlineData(false)] // the board seeds one from the bot move script both devices hold
    public void Two_devices_with_the_same_bot_draws_steer_the_same_bot_rolls_whatever_their_own_rolls(bool handedIn)
    {
        List<int> PlayBot(int deviceSeed)
        {
            using var f = new BoardFixture(seed: deviceSeed, botValue: 3, botRandom: handedIn ? new SeededRandom(99) : null);
            // Both devices get the same lists, here 1 to 6 over and over, because without a source
            // handed in the bot draws are seeded from them.
            f.Manager.botDiceValues = Enumerable.Range(0, 100).Select(i => i % 6 + 1).ToList();
            f.Manager.botDelays = Enumerable.Repeat(2.5f, 100).ToList();
            f.Seat(1).isBot = true;
            f.SetCurrent(1);
            for (var i = 0; i < 40; i++)
            {
                f.View.Dice(0).RollDice(); // the device's own draws differ
                f.Settle();
                f.Seat(1).dice!.RollDiceBot(1);
                f.Settle();
            }
            // Each round offers the device's own roll first and the bot's second, so the odd
            // indexes hold the bot's values. The even ones may differ between devices and are left
            // out.
            return f.Turn.Offered.Where((_, i) => i % 2 == 1).ToList();
        }
        Assert.Equal(PlayBot(1), PlayBot(2));
    }

    /// <summary>
    /// A bot value of 2 turns steering off, so each value handed in must come out unchanged. Five
    /// sixes in a row would be impossible under the rule for local rolls.
    /// </summary>
    [Fact]
    public void A_bot_roll_is_neither_forced_to_six_nor_kept_from_a_second_six()
    {
        using var f = new BoardFixture(botValue: 2);
        f.Seat(1).isBot = true;
        f.SetCurrent(1);
        var dice = f.Seat(1).dice!;
        for (var i = 0; i < 10; i++)
        {
            dice.RollDiceBot(i < 5 ? 6 : 1);
            f.Settle();
        }
        Assert.Equal([6, 6, 6, 6, 6, 1, 1, 1, 1, 1], f.Turn.Offered);
    }

    [Fact]
    public void The_fixed_value_holds_for_every_roll_after_a_six_too_with_developer_dice_controls()
    {
        using var f = new BoardFixture(developerDice: true);
        var dice = f.View.Dice(0);
        Assert.True(f.View.DiceHackControls.ActiveSelf);
        f.View.DiceHackControls.Find<ButtonNode>("DiceHackValue6")!.Click();
        Assert.Equal(GameDiceController.HackValueChosen, dice.DiceHackValues[5].Color);
        Assert.Equal([6, 6, 6], Rolls(f, 3));
        // Rolling clears the colour of the chosen button but not the choice: useCustomDice stays
        // on and later rolls keep the value until it is changed or switched off.
        Assert.All(dice.DiceHackValues, b => Assert.Equal(Color.White, b.Color));
        Assert.True(dice.useCustomDice);

        dice.SetCustomHackDiceValue(3);
        Assert.Equal([3, 3], Rolls(f, 2));
        f.View.DiceHackControls.Find<ButtonNode>("DiceHackOff")!.Click();
        Assert.False(dice.useCustomDice);
    }

    /// <summary>
    /// Keys 2 and 5 are held together and 2 wins. The keys stay down when 4 is set, so the last
    /// roll shows which source comes first.
    /// </summary>
    [Fact]
    public void Held_number_keys_choose_the_roll_the_lowest_wins_and_the_fixed_value_beats_them()
    {
        using var f = new BoardFixture(developerDice: true);
        f.Keys.Set(2, true);
        f.Keys.Set(5, true);
        Assert.Equal([2, 2], Rolls(f, 2));
        f.View.Dice(0).SetCustomHackDiceValue(4);
        Assert.Equal(4, Roll(f));
    }

    [Fact]
    public void In_a_room_whose_referee_draws_the_rolls_a_tap_asks_the_room_and_nothing_chooses_the_value_here()
    {
        using var f = new BoardFixture(developerDice: true);
        f.Manager.rollsDrawnByRoom = true;
        var dice = f.View.Dice(0);
        f.Keys.Set(6, true);
        dice.SetCustomHackDiceValue(6);
        Assert.False(dice.useCustomDice); // the fixed value is for practice matches only

        dice.RollDice();
        f.Settle();

        var asked = Assert.Single(f.Realtime.Sent);
        Assert.Equal(((byte)50, (object?)"0;0"), (asked.Code, asked.Content));
        Assert.False(dice.IsRolling);
        Assert.Empty(f.Turn.Offered);       // the value arrives from the room, as any remote roll
        Assert.False(dice.button.Interactable);
    }

    [Fact]
    public void Without_developer_dice_controls_neither_keys_nor_the_fixed_value_choose_a_roll()
    {
        using var f = new BoardFixture(seed: 5);
        var dice = f.View.Dice(0);
        Assert.False(f.View.DiceHackControls.ActiveSelf);
        f.Keys.Set(1, true);
        dice.SetCustomHackDiceValue(1);
        Assert.False(dice.useCustomDice);
        Assert.All(dice.DiceHackValues, b => Assert.Equal(Color.White, b.Color));
        // The key and the fixed value both ask for 1, so a single other value among the 30 rolls
        // proves that neither was obeyed.
        Assert.NotEqual(Enumerable.Repeat(1, 30), Rolls(f, 30));
    }

    /// <summary>
    /// For a bot, EnableShot passes the turn on as one recorded bot turn and plays no your_turn
    /// sound. It also lifts the shadow, which DisableShot brings back.
    /// </summary>
    [Fact]
    public void Enabling_a_bots_dice_hands_the_roll_to_the_bot_and_shadows_come_and_go()
    {
        using var f = new BoardFixture();
        f.Seat(1).isBot = true;
        f.SetCurrent(1);
        var dice = f.Seat(1).dice!;
        dice.EnableDiceShadow();
        Assert.True(dice.notInteractable.ActiveSelf);
        dice.EnableShot();
        Assert.Equal([false], f.Turn.BotTurns);
        Assert.False(dice.notInteractable.ActiveSelf);
        Assert.DoesNotContain("your_turn", f.Audio.Played);

        dice.DisableShot();
        Assert.True(dice.notInteractable.ActiveSelf);
        Assert.False(dice.button.Interactable);
    }

    /// <summary>
    /// The first two calls must leave the player in; the third records one departure.
    /// </summary>
    [Fact]
    public void Three_turns_without_a_move_take_an_offline_player_out_of_the_match()
    {
        using var f = new BoardFixture();
        f.Manager.offlineMode = true;
        var dice = f.View.Dice(0);
        dice.ReduceGameUnMovedValue();
        dice.ReduceGameUnMovedValue();
        Assert.Empty(f.Match.Left);
        dice.ReduceGameUnMovedValue();
        Assert.Equal([true], f.Match.Left);
    }
}
