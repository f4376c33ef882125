using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>
/// The fortune wheel: a free spin after each interval and paid spins for coins; a sector picked by weight (by the
/// server when there is one), a 4 s eased spin, then the sector's reward. While the free spin waits, a notification is scheduled for the moment it
/// is ready.
/// </summary>
public sealed class FortuneWheelManager : Behaviour
{
    public const int NotificationId = 1;
    public const double SpinSeconds = 4;
    public const double CounterSeconds = 0.5;
    public static readonly Color NotificationColour = new(255, 68, 68);

    private readonly GameManager manager;
    private readonly SettingsStore settings;
    private readonly IPhoneServices? phone;
    private readonly IBackendClient? backend;
    private readonly IRandom random;
    private readonly TimeProvider clock;
    /// <summary>
    /// NaN means that no coin count is running; StartCounter sets a start time and UpdateCounter
    /// puts NaN back at the end.
    /// </summary>
    private double counterStartedAt = double.NaN;
    private long shownSecondsLeft = -1;

    public FortuneWheelManager(MainLoop loop, FortuneWheelScreen screen, GameManager manager, SettingsStore settings,
        IPhoneServices? phone, IBackendClient? backend, IRandom random, TimeProvider clock) : base(loop)
    {
        this.manager = manager;
        this.settings = settings;
        this.phone = phone;
        this.backend = backend;
        this.random = random;
        this.clock = clock;
        Screen = screen;
        foreach (var (coins, weight) in FortuneWheelRules.Sectors)
        {
            var award = coins;
            Sectors.Add(new FortuneWheelSector
            {
                RewardValue = award.ToString(CultureInfo.InvariantCulture),
                Probability = weight,
                // The server's draw names the coins it pays; the game pays the same.
                RewardCallback = () => RewardCoins(serverDraw?.Coins ?? award),
            });
        }
        for (var i = 0; i < Sectors.Count && i < screen.SectorLabels.Count; i++) Sectors[i].ValueTextObject = screen.SectorLabels[i];
        screen.FreeTurnButton.Clicked += TurnWheelButtonClick;
        screen.PaidTurnButton.Clicked += TurnWheelButtonClick;
        screen.PaidTurnLabel.Text = "Spin for " + Num(TurnCost) + " BDT";
    }

    public FortuneWheelScreen Screen { get; }
    public List<FortuneWheelSector> Sectors { get; } = new();
    public int TurnCost { get; set; } = FortuneWheelRules.TurnCost;
    public int TimerMaxHours { get; set; } = FortuneWheelRules.TimerMaxHours;
    public int TimerMaxMinutes { get; set; } = FortuneWheelRules.TimerMaxMinutes;
    public int TimerMaxSeconds { get; set; } = FortuneWheelRules.TimerMaxSeconds;
    public bool IsPaidTurnEnabled { get; set; } = true;
    public bool IsFreeTurnEnabled { get; set; } = true;

    public bool _isStarted { get; private set; }
    public bool _isFreeTurnAvailable { get; private set; }
    public float _finalAngle { get; private set; }
    public float _startAngle { get; private set; }
    public float _currentLerpRotationTime { get; private set; }
    public int _currentCoinsAmount { get; private set; }
    public int _previousCoinsAmount { get; private set; }
    public DateTime _nextFreeTurnTime { get; private set; }
    public int _timerRemainingHours { get; private set; }
    public int _timerRemainingMinutes { get; private set; }
    public int _timerRemainingSeconds { get; private set; }
    public FortuneWheelSector? _finalSector { get; private set; }

    private TimeSpan Interval => new(TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds);
    /// <summary>
    /// The ticks stored by a free spin come from this same local clock, so the two can be
    /// subtracted directly.
    /// </summary>
    private DateTime Now => clock.GetLocalNow().DateTime;

    protected override void Start()
    {
        // Comes before SetNextFreeTime, which reads the last spin from this setting; the player's
        // own record replaces whatever the device held.
        settings.SetString(SettingsKeys.LastFreeTurnTimeTicks, manager.myPlayerData.GetLastFortuneTime());
        // The wheel counts the player's own coins, so that what it shows is what the player has.
        _currentCoinsAmount = manager.myPlayerData.GetCoins();
        _previousCoinsAmount = _currentCoinsAmount;
        Screen.CurrentCoinsText.Text = Num(_currentCoinsAmount);
        foreach (var sector in Sectors)
            if (sector.ValueTextObject is { } label) label.Text = sector.RewardValue;
        if (IsFreeTurnEnabled) SetNextFreeTime();
        else Screen.NextTurnTimerWrapper.SetActive(false);
        Screen.DeltaCoinsText.SetActive(false);
    }

    /// <summary>Opens the wheel's window.</summary>
    public void Show()
    {
        Screen.DeltaCoinsText.SetActive(false);
        Screen.Window.Show();
    }

    public override FramePace Pace =>
        _isStarted || !double.IsNaN(counterStartedAt) ? FramePace.Smooth
        : Screen.Window.Root.ActiveInHierarchy ? FramePace.Signal
        : FramePace.Watch;

    public override void Update()
    {
        // Order matters: the labels go last to follow the rotation UpdateSpin has just set, and a
        // reward paid in UpdateSpin starts its count in the same frame. A free spin that becomes
        // ready here reaches the buttons in the next frame.
        UpdateButtons();
        if (IsFreeTurnEnabled && !_isFreeTurnAvailable) UpdateFreeTurnTimer();
        if (_isStarted) UpdateSpin();
        UpdateCounter();
        Screen.PlaceLabels();
    }

    /// <summary>
    /// The spin button: free when a free spin waits, else paid when the balance covers it. With a server, the
    /// server draws the sector when the spin starts and the wheel turns to it; without one, the wheel draws.
    /// </summary>
    public void TurnWheelButtonClick()
    {
        if (_isStarted || draws.IsWaiting) return;
        if (_isFreeTurnAvailable)
        {
            StartSpin(isFree: true);
            return;
        }
        if (!IsPaidTurnEnabled || manager.myPlayerData.GetCoins() < TurnCost) return;
        StartSpin(isFree: false);
    }

    public void TurnWheelForFree() => TurnWheel(isFree: true, LocalDraw());

    public void TurnWheelForCoins() => TurnWheel(isFree: false, LocalDraw());

    private void StartSpin(bool isFree)
    {
        if (backend is null || manager.playfabManager is not { } session)
        {
            if (!isFree) TakeSpinPrice();
            TurnWheel(isFree, LocalDraw());
            return;
        }
        var requests = new BackendRequests(manager.staticStrings.baseURL);
        draws.Start(backend, requests.WheelSpin(session.PlayFabId, isFree ? "free" : "paid"), drawn =>
        {
            if (!isFree) TakeSpinPrice();
            serverDraw = drawn;
            TurnWheel(isFree, drawn.Sector);
        }, ShowRefusal);
        UpdateButtons();
    }

    private void TakeSpinPrice() =>
        manager.myPlayerData.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = Num(manager.myPlayerData.GetCoins() - TurnCost),
        });

    private int LocalDraw()
    {
        serverDraw = null;
        return WheelDraw.Pick(Sectors.Select(s => s.Probability).ToArray(), random);
    }

    private void ShowRefusal(string message)
    {
        Log.LogInformation("Wheel spin not started: {Reason}", message);
        ShowDelta(message.Length > 0 ? char.ToUpperInvariant(message[0]) + message[1..] : message);
        Invoke("HideDelta", 3, () => Screen.DeltaCoinsText.SetActive(false));
        UpdateButtons();
    }

    /// <summary>The reward of a sector: the coins go to the balance and the server is told why.</summary>
    public void RewardCoins(int awardCoins)
    {
        _currentCoinsAmount += awardCoins;
        ShowDelta("+" + Num(awardCoins));
        StartCounter();
        var balance = manager.myPlayerData.GetCoins() + awardCoins;
        manager.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = Num(balance) });
        if (backend is not null && manager.playfabManager is { } session && serverDraw is { } drawn)
        {
            var url = new BackendRequests(manager.staticStrings.baseURL).WheelReward(session.PlayFabId, drawn.SpinId, awardCoins, lastSpinWasFree ? "free" : "paid", balance);
            backend.Get(url, body => Log.LogInformation("Wheel reward answer: {Body}", HtmlText.ForLog(body)), error => Log.LogWarning("Wheel reward not reported: {Error}", error));
        }
        serverDraw = null;
    }

    public void ResetTimer() => settings.DeleteKey(SettingsKeys.LastFreeTurnTimeTicks);

    private bool lastSpinWasFree;
    private readonly WheelSpinRequest draws = new();
    private WheelSpinRequest.Drawn? serverDraw;

    private void TurnWheel(bool isFree, int index)
    {
        _currentLerpRotationTime = 0;
        index = Math.Clamp(index, 0, Sectors.Count - 1);
        _finalSector = Sectors[index];
        _finalAngle = WheelDraw.AngleOf(index, Sectors.Count) + 1800;
        _isStarted = true;
        lastSpinWasFree = isFree;
        _previousCoinsAmount = _currentCoinsAmount;
        if (isFree)
        {
            var now = Now.Ticks.ToString(CultureInfo.InvariantCulture);
            settings.SetString(SettingsKeys.LastFreeTurnTimeTicks, now);
            manager.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.FortuneWheelLastFreeKey] = now });
            SetNextFreeTime();
        }
        else
        {
            _currentCoinsAmount -= TurnCost;
            ShowDelta("-" + Num(TurnCost));
            Invoke("HideDelta", 1, () => Screen.DeltaCoinsText.SetActive(false));
            StartCounter();
        }
        UpdateButtons();
    }

    private void SetNextFreeTime()
    {
        _timerRemainingHours = TimerMaxHours;
        _timerRemainingMinutes = TimerMaxMinutes;
        _timerRemainingSeconds = TimerMaxSeconds;
        var stored = settings.GetString(SettingsKeys.LastFreeTurnTimeTicks);
        // A text that is no number, or ticks outside DateTime's range, which its constructor would
        // reject with an exception, counts as a spin made just now and so as a full wait. A stored
        // 0 is in range: it stands for the year 1, so the free spin is ready at the next update.
        var last = long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) &&
                   ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks) : Now;
        _nextFreeTurnTime = last + Interval;
        _isFreeTurnAvailable = false;
        // Cancelled before the checks below, so that no earlier notification stays once
        // notifications are off or the spin is ready.
        phone?.CancelNotification(NotificationId);
        if (settings.GetInt(StaticStrings.NotificationsKey) != 0)
        {
            Log.LogInformation("Notification disabled");
            return;
        }
        // Told when the free spin is ready, which is the interval after the last one, not after this moment.
        var wait = _nextFreeTurnTime - Now;
        if (wait <= TimeSpan.Zero) return;
        phone?.ScheduleNotification(new LocalNotification(NotificationId, (long)wait.TotalMilliseconds, StaticStrings.notificationTitle,
            StaticStrings.notificationMessage, NotificationColour, Sound: true, Vibrate: true, Lights: true, LargeIcon: "app_icon"));
    }

    private void UpdateButtons()
    {
        var free = Screen.FreeTurnButton;
        var paid = Screen.PaidTurnButton;
        if (_isFreeTurnAvailable)
        {
            free.SetActive(true);
            paid.SetActive(false);
            SetEnabled(free, !_isStarted && !draws.IsWaiting);
        }
        else if (IsPaidTurnEnabled)
        {
            paid.SetActive(true);
            free.SetActive(false);
            SetEnabled(paid, !_isStarted && !draws.IsWaiting && manager.myPlayerData.GetCoins() >= TurnCost);
        }
        else
        {
            free.SetActive(true);
            SetEnabled(free, false);
        }
    }

    private static void SetEnabled(ButtonNode button, bool enabled)
    {
        button.Interactable = enabled;
        var c = button.Color;
        button.Color = new Color(c.R, c.G, c.B, enabled ? (byte)255 : (byte)128);
    }

    private void UpdateFreeTurnTimer()
    {
        var left = _nextFreeTurnTime - Now;
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        var (h, m, s) = (left.Hours, left.Minutes, left.Seconds);
        // The parts are whole units, so less than one second left counts as ready. Days needs its
        // own test: exactly 24 hours is 1 day with 0 hours, minutes and seconds, and shows as
        // 24:00:00.
        if (h > 0 || m > 0 || s > 0 || left.Days > 0)
        {
            Screen.FreeTurnIndicator.SetActive(false);
            Screen.TimeToFreeTurnIndicator.SetActive(true);
            // The text changes once a second: it is made only then, not every frame.
            var wholeSeconds = (long)left.TotalSeconds;
            if (wholeSeconds == shownSecondsLeft) return;
            shownSecondsLeft = wholeSeconds;
            var text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", h + left.Days * 24, m, s);
            Screen.NextFreeTurnTimerText.Text = text;
            Screen.timeToFreeText.Text = text;
            return;
        }
        // Reached once per wait, since Update stops calling when _isFreeTurnAvailable is true. The
        // -1 below makes the next wait write its first text even if its seconds equal the last
        // ones shown.
        Screen.FreeTurnIndicator.SetActive(true);
        Screen.TimeToFreeTurnIndicator.SetActive(false);
        Screen.NextFreeTurnTimerText.Text = "Ready!";
        Screen.timeToFreeText.Text = "Ready!";
        shownSecondsLeft = -1;
        _isFreeTurnAvailable = true;
    }

    private void UpdateSpin()
    {
        _currentLerpRotationTime += (float)Loop.DeltaTime;
        if (_currentLerpRotationTime > SpinSeconds || Screen.Circle.Rotation == _finalAngle)
        {
            _currentLerpRotationTime = (float)SpinSeconds;
            _isStarted = false;
            // Folded into one turn, so the next spin sets off from where the wheel rests: from 90
            // to 1845 it covers 1755 degrees.
            _startAngle = _finalAngle % 360;
            Screen.Circle.Rotation = _startAngle;
            // The coins are paid here, once the wheel has landed. RewardCoins shows the gain and
            // cancels an older hide, so the new hide must be set after it.
            _finalSector?.RewardCallback?.Invoke();
            Invoke("HideDelta", 1, () => Screen.DeltaCoinsText.SetActive(false));
            return;
        }
        var t = _currentLerpRotationTime / (float)SpinSeconds;
        // Slow at both ends and fastest halfway: after 1 s t is 0.25 and becomes about 0.10, after
        // 2 s it is 0.5 and stays 0.5. The clamp holds rounding within 0 to 1.
        t = Math.Clamp(t * t * t * (t * (6f * t - 15f) + 10f), 0f, 1f);
        Screen.Circle.Rotation = _startAngle + (_finalAngle - _startAngle) * t;
    }

    private void ShowDelta(string text)
    {
        // A hide still pending from an earlier amount would take this new one away too soon.
        CancelInvoke("HideDelta");
        Screen.DeltaCoinsText.Text = text;
        Screen.DeltaCoinsText.Color = text.StartsWith('-') ? new Color(214, 48, 64) : new Color(30, 150, 70);
        Screen.DeltaCoinsText.SetActive(true);
    }

    private void StartCounter() => counterStartedAt = Loop.Time;

    private void UpdateCounter()
    {
        if (double.IsNaN(counterStartedAt)) return;
        var elapsed = Loop.Time - counterStartedAt;
        if (elapsed >= CounterSeconds)
        {
            // The last step writes the exact amount and moves the starting point to it, so that a
            // reward counts up from what was left after the price.
            Screen.CurrentCoinsText.Text = Num(_currentCoinsAmount);
            _previousCoinsAmount = _currentCoinsAmount;
            counterStartedAt = double.NaN;
            return;
        }
        // From 500 to 200, half the way is done at 0.25 s and 350 is shown; Floor turns a fraction
        // into whole coins.
        var shown = _previousCoinsAmount + (_currentCoinsAmount - _previousCoinsAmount) * (elapsed / CounterSeconds);
        Screen.CurrentCoinsText.Text = Num((int)Math.Floor(shown));
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
