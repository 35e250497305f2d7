namespace Tilevale.Shop;

/// <summary>The rewards flying out of a claimed pass step or treasure card: each reward's icon rises and fades from
/// one of the claimed card's launch points, one after another.</summary>
public static class PassEffects
{
    /// <summary>Seconds between two launches.</summary>
    public const float Stagger = 0.2f;
    public const float Flight = 0.7f;

    /// <summary>Launch points of a treasure card's rewards (of five, left to right): threes from 0, 2, 4 while more
    /// than four or exactly three are left, then pairs from 1, 3, then a single one from the centre.</summary>
    public static List<int> TreasureSlots(int count)
    {
        var slots = new List<int>();
        int n = count;
        while (n > 4 || n == 3)
        {
            slots.AddRange([0, 2, 4]);
            n -= 3;
        }
        while (n >= 2)
        {
            slots.AddRange([1, 3]);
            n -= 2;
        }
        if (n == 1) slots.Add(2);
        return slots;
    }

    /// <summary>Launch points of a pass step's rewards (of three): the middle for a single reward, else left and
    /// right in turn.</summary>
    public static List<int> PassSlots(int count) =>
        Enumerable.Range(0, count).Select(i => count == 1 ? 2 : i % 2 == 0 ? 1 : 3).ToList();

    /// <summary>The effect's text: the count, or the duration of a timed item (its count is minutes).</summary>
    public static string Caption(RewardData r) => r.type switch
    {
        InventoryItemType.UnlimitedLife or InventoryItemType.DoubleScore or InventoryItemType.UnlimitedHint
            or InventoryItemType.UnlimitedGrid or InventoryItemType.UnlimitedShuffle => UIHelp.GetTimeStr(r.count),
        _ => "+" + r.count.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Steps a fill from <paramref name="from"/> up to <paramref name="to"/>, an equal part each frame over
    /// <paramref name="frames"/> frames; false when <paramref name="stop"/> ends it after a frame.</summary>
    public static async Task<bool> FillByFrames(float from, float to, float frames, Action<float> set, Func<bool>? stop = null)
    {
        float d = (to - from) / frames;
        while (from < to && d > 0)
        {
            from = Math.Min(to, from + d);
            set(from);
            await Waits.NextFrame();
            if (stop?.Invoke() == true) return false;
        }
        return true;
    }

    /// <summary>Runs <paramref name="tick"/> every second while <paramref name="owner"/> is shown and
    /// <paramref name="current"/> holds (a screen bumps its run number to stop it).</summary>
    public static Task EverySecond(Component owner, Func<bool> current, Action tick) =>
        EverySecond(owner, current, () =>
        {
            tick();
            return true;
        }, "timerUpdate");

    /// <summary>The same with a <paramref name="tick"/> that answers whether to go on; a failure is logged under
    /// the owner's <paramref name="routine"/>.</summary>
    public static async Task EverySecond(Component owner, Func<bool> current, Func<bool> tick, string routine)
    {
        try
        {
            while (current() && owner.Node.ActiveInHierarchy)
            {
                await Waits.RealSeconds(1);
                if (!current() || !owner.Node.ActiveInHierarchy) return;
                if (!tick()) return;
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + owner.GetType().Name + "-->" + routine + "</color> failed", e);
        }
    }

    /// <summary>Starts the rewards' flights under <paramref name="parent"/>, each from the world point of its slot.</summary>
    public static void Launch(Node parent, IReadOnlyList<RewardData> rewards, IReadOnlyList<int> slots, Func<int, Vector2> slotWorld)
    {
        for (int i = 0; i < rewards.Count && i < slots.Count; i++) _ = Fly(parent, rewards[i], slotWorld(slots[i]), i * Stagger);
    }

    private static async Task Fly(Node parent, RewardData reward, Vector2 world, float delay)
    {
        Node? fx = null;
        try
        {
            if (delay > 0) await Waits.Seconds(delay);
            if (!parent.ActiveInHierarchy) return;
            fx = UITheme.Picture("Collect", parent, new Vector2(110, 110), Vector2.Zero, StockScreens.IconSpriteName(reward.type)).Node;
            fx.WorldPosition = world;
            var group = fx.AddComponent<Tilevale.Engine.UI.CanvasGroup>();
            UITheme.Outlined(UITheme.Label("Text", fx, new Vector2(220, 56), new Vector2(0, -70), 44, Color.White, display: true), UITheme.TitleOutline, 3)
                .Text = Caption(reward);
            var start = fx.AnchoredPosition;
            float t = 0;
            while (t < Flight && Node.IsAlive(fx))
            {
                t += 1f / 60;
                float k = Math.Clamp(t / Flight, 0, 1);
                fx.AnchoredPosition = start + new Vector2(0, 180 * k);
                fx.LocalScale = new Vector2(1 + 0.3f * MathF.Sin(k * MathF.PI));
                group.Alpha = k < 0.6f ? 1 : 1 - (k - 0.6f) / 0.4f;
                await Waits.NextFrame();
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PassEffects-->Fly</color> failed", e);
        }
        finally
        {
            if (fx != null && Node.IsAlive(fx)) fx.Destroy();
        }
    }
}
