using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;
using Pourway.Play;

namespace Pourway.Screens;

/// <summary>
/// The coin counter of the level screen, with coins that fly. Coins a won level pays fly from the
/// result popup's coin into the counter, which counts up as they land; coins spent on a hint leave the
/// counter (which shows the new balance at once) and fly to the hint button. The balance itself is the
/// player's and is stored the moment it changes; only the number shown catches up. The coins are a
/// few images made with the screen and used again, moved by hand on the unscaled clock, so a flight
/// allocates nothing.
/// </summary>
public sealed class CoinFlights : Component
{
    /// <summary>Over the result popup and the celebration, under the scene cover.</summary>
    public const int SortOrder = 910;

    public const int Coins = 12;

    /// <summary>Seconds one coin flies; the next leaves this much later.</summary>
    public const float FlightSeconds = 0.55f, Stagger = 0.07f;

    /// <summary>How long a won level's coins wait for the popup to have opened.</summary>
    public const float PayDelay = 0.35f;

    public Label? amount;
    /// <summary>The counter's coin, where coins land and leave from.</summary>
    public Node? counterCoin;
    /// <summary>Where spent coins go.</summary>
    public Node? hintButton;

    /// <summary>Where the coins of the next spending fly (a button that spends sets it just before); the hint button otherwise.</summary>
    public Node? SpentOn { get; set; }
    /// <summary>Where paid coins come from (the result popup's coin), looked up when they leave; null: the middle of the screen.</summary>
    public Func<Node?>? paySource;

    /// <summary>
    /// A copy of the counter drawn over the result popup's wash while a win's coins land in it, so they
    /// land in a counter as bright as the coins; it stands where the counter is and shows its number.
    /// </summary>
    public Node? litCounter;
    public Label? litAmount;

    private readonly Image[] _coins = new Image[Coins];
    private readonly Flight[] _flights = new Flight[Coins];
    private int _shown = -1;
    private int _target;
    private bool _built;

    private struct Flight
    {
        public double Start;
        public bool Active, Paying, FromSource;
        public Vector2 From, To;
        public int Adds; // coins the counter shows more when this one lands
    }

    /// <summary>The number the counter shows.</summary>
    public int Shown => _shown;

    /// <summary>Coins in the air.</summary>
    public int InFlight
    {
        get
        {
            var n = 0;
            foreach (var f in _flights) if (f.Active) n++;
            return n;
        }
    }

    /// <summary>Builds the flights' canvas with its coins.</summary>
    public static CoinFlights Build()
    {
        var root = new Node("CoinFlights");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var flights = root.AddComponent<CoinFlights>();
        var lit = Ui.Image(root, "Counter", Ui.V(0, 0), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(230, 88), Ui.PanelLight, 44);
        var litCoin = Ui.Image(lit.Node, "Coin", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(12, 0), Ui.V(66, 66), Color.White);
        litCoin.Sprite = Icons.Coin();
        flights.litAmount = Ui.Label(lit.Node, "Amount", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(90, 2), Ui.V(130, 72), "0", 50, Ui.Ink, TextAlign.Left);
        lit.Node.SetActive(false);
        flights.litCounter = lit.Node;
        for (var i = 0; i < Coins; i++)
        {
            var coin = Ui.Image(root, "Coin " + i, Ui.V(0, 0), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(66, 66), Color.White);
            coin.Sprite = Icons.Coin();
            coin.Node.SetActive(false);
            flights._coins[i] = coin;
        }
        flights._built = true;
        return flights;
    }

    /// <summary>The balance changed to <paramref name="value"/>: the counter follows it, with coins flying when it is a payment or a purchase.</summary>
    public void Show(int value)
    {
        var old = _shown;
        _target = value;
        if (old < 0 || !_built || counterCoin is null)
        {
            SetShown(value);
            return;
        }
        if (value < old)
        {
            // spent: the counter shows it at once, and the coins go to what they bought
            SetShown(value);
            var to = SpentOn ?? hintButton;
            SpentOn = null;
            if (to is not null) Launch(Math.Min(5, old - value), 0, false, counterCoin.Position, to.Position, 0);
            return;
        }
        if (value == old) return;
        // paid: coins come from the result popup and the counter counts up as they land (other gains show at once)
        if (paySource?.Invoke() is null && InFlightPay() == 0)
        {
            SetShown(value);
            return;
        }
        var diff = value - InFlightPay() - old;
        if (diff <= 0) return;
        var count = Math.Min(Coins, diff);
        LightCounter();
        Launch(count, PayDelay, true, Node.Engine.ScreenSize / 2f, counterCoin.Position, diff);
    }

    // The counter's bright copy over the popup's wash, at the counter's place and size (the level screen
    // lays the counter out centred on its box). It stays until the level screen goes.
    private void LightCounter()
    {
        if (litCounter is null || counterCoin?.Parent is not { UiRect: { } box } counter) return;
        if (litCounter.UiRect is { } rect) rect.SizeDelta = box.Size;
        litCounter.Position = counter.Position;
        litCounter.LocalScale = counter.LossyScale;
        if (!litCounter.ActiveSelf) litCounter.SetActive(true);
    }

    private int InFlightPay()
    {
        var n = 0;
        foreach (var f in _flights) if (f.Active && f.Paying) n += f.Adds;
        return n;
    }

    private void Launch(int count, float delay, bool paying, Vector2 from, Vector2 to, int total)
    {
        var now = Node.Engine.Time.UnscaledTime;
        var launched = 0;
        for (var i = 0; i < Coins && launched < count; i++)
        {
            if (_flights[i].Active) continue;
            // the coins share the amount: the last one brings the rest
            var adds = paying ? total / count + (launched < total % count ? 1 : 0) : 0;
            _flights[i] = new Flight { Start = now + delay + launched * Stagger, Active = true, Paying = paying, FromSource = paying, From = from, To = to, Adds = adds };
            launched++;
        }
        if (paying && launched < count) SetShown(_target); // no coin free: show the balance
    }

    private void SetShown(int value)
    {
        _shown = value;
        if (amount is not null) amount.Text = CurrentGame.ShortMoney(value);
        if (litAmount is not null) litAmount.Text = CurrentGame.ShortMoney(value);
    }

    protected internal override void LateUpdate()
    {
        if (!_built) return;
        var now = Node.Engine.Time.UnscaledTime;
        for (var i = 0; i < Coins; i++)
        {
            ref var f = ref _flights[i];
            var coin = _coins[i].Node;
            if (!f.Active)
            {
                if (coin.ActiveSelf) coin.SetActive(false);
                continue;
            }
            var t = (float)((now - f.Start) / FlightSeconds);
            if (t < 0)
            {
                if (coin.ActiveSelf) coin.SetActive(false);
                continue;
            }
            if (f.FromSource)
            {
                // the popup's coin, where it is once the popup has opened
                f.FromSource = false;
                if (paySource?.Invoke() is { ActiveInHierarchy: true } source) f.From = source.Position;
            }
            if (t >= 1)
            {
                f.Active = false;
                coin.SetActive(false);
                if (f.Paying) SetShown(Math.Min(_target, _shown + f.Adds));
                if (f.Paying && InFlightPay() == 0) SetShown(_target);
                continue;
            }
            if (!coin.ActiveSelf) coin.SetActive(true);
            // an arc: out and up, then down into the counter
            var e = t * t * (3 - 2 * t);
            var lift = new Vector2(0, 160f * 4 * t * (1 - t));
            coin.Position = Vector2.Lerp(f.From, f.To, e) + lift;
            var size = 1f - 0.35f * t;
            coin.LocalScale = new Vector2(size, size);
        }
    }
}
