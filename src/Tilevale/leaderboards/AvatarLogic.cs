using Tilevale.Shop;

namespace Tilevale.Leaderboards;

/// <summary>
/// Who is who in the rankings: the player's own name and avatar, and random names, avatars and golden frames for
/// the simulated players. Keeps no state of its own (the player's choice is in <see cref="AvatarData"/>).
/// </summary>
public class AvatarLogic
{
    public const string AvatarPathPrefix = "rank/avatar";

    public void Init()
    {
    }

    public void RegisterEvents()
    {
    }

    public void InitData()
    {
    }

    private static AvatarData Data => Records.Get<AvatarData>();

    public int GetAvatarCount() => GameConfig.AvatarCount;

    /// <summary>The avatar number shown for an index: below 1 gives 1, above the count starts again at 1.</summary>
    public int GetAvatarNumber(int avatarIndex) => avatarIndex < 1 ? 1 : (avatarIndex - 1) % GetAvatarCount() + 1;

    public string GetAvatarPath(int avatarIndex) => AvatarPathPrefix + GetAvatarNumber(avatarIndex);

    public Sprite? getAvatarSpriteByAIndex(int avatarIndex) => OrvResManager.Instance.LoadSprite(GetAvatarPath(avatarIndex));

    /// <summary>The player's chosen name, else the localised "YOU".</summary>
    public string getAvatarName()
    {
        // A name kept before names were put in their normal form is shown in it.
        string name = DisplayNames.Normal(Data.AvatarName);
        if (name.Length > 0) return name;
        return UITheme.Term("Code/YOU", "YOU").Replace("\\n", "\n");
    }

    public int getAvatarIndex() => Data.AvatarIndex;

    public void ChangeNickNameAndAvatarIndex(string? nickName, int avatarIndex)
    {
        var data = Data;
        // Kept in its normal form; a name of nothing visible keeps the one there is.
        string name = DisplayNames.Normal(nickName);
        if (name.Length > 0) data.setName(name);
        if (avatarIndex > 0 && avatarIndex != data.AvatarIndex) data.AvatarIndex = avatarIndex;
        data.Save();
    }

    /// <summary>
    /// Opens the profile editor with <paramref name="action"/> as its close action; with <paramref name="isInited"/>
    /// and the editor seen once already, only runs the action.
    /// </summary>
    public void openAvatarUI(Action? action, bool isInited)
    {
        var data = Data;
        if (isInited && data.hasOpenUI)
        {
            action?.Invoke();
            return;
        }
        if (!data.hasOpenUI)
        {
            data.hasOpenUI = true;
            data.Save();
        }
        if (UIHelp.Open(UIName.EditProfileUI) is EditProfileUI editor) editor.closeAction = action;
        else action?.Invoke();
    }

    /// <summary>A golden frame for another player's row: the season pass's draw.</summary>
    public bool GetRandomGoldenFrame() => Logics.Get<GoldenPassLogic>().GetRandomGoldenPassFrame();

    /// <summary>A random nickname for another player of a race group that none of <paramref name="taken"/> (the
    /// group's names so far) carries, while the table has one left; then any.</summary>
    public string GetUnusedNickName(ICollection<string> taken)
    {
        string name = GetRandomNickName(null);
        for (int tries = 0; tries < 200 && taken.Contains(name); tries++) name = GetRandomNickName(null);
        taken.Add(name);
        return name;
    }

    /// <summary>A random nickname of the NickName table; with a list, one that fewer rows of it already carry
    /// than rows ÷ names (rounded up).</summary>
    public string GetRandomNickName(IReadOnlyList<RankItemData>? rankList)
    {
        List<NickNameElement> rows;
        try
        {
            rows = GameTable.GetTable<NickNameTable>().GetAllElement();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>AvatarLogic-->GetRandomNickName</color> no nickname table", e);
            return getAvatarName();
        }
        if (rows.Count == 0)
        {
            Log.Error("<color=red>AvatarLogic-->GetRandomNickName</color> the nickname table is empty");
            return getAvatarName();
        }
        int threshold = rankList == null ? 0 : (int)Math.Ceiling(rankList.Count / (double)rows.Count);
        // Enough draws that a list leaving any name free finds one; an impossible list ends with the last draw.
        string name = "";
        for (int tries = 0; tries < rows.Count * 20 + 20; tries++)
        {
            name = rows[Draw(0, rows.Count)].NickName;
            if (rankList == null) return name;
            string candidate = name;
            if (rankList.Count(r => r.PlayerName == candidate) < threshold) return name;
        }
        return name;
    }

    /// <summary>A random avatar number; with a list, none that five of its rows already carry.</summary>
    public int GetRandomAvatarIndex(IReadOnlyList<RankItemData>? rankList)
    {
        var candidates = Enumerable.Range(1, GetAvatarCount()).ToList();
        if (rankList != null)
        {
            var counts = new Dictionary<int, int>();
            foreach (var row in rankList)
            {
                int c = counts[row.AvatarImageIndex] = counts.GetValueOrDefault(row.AvatarImageIndex) + 1;
                if (c == 5) candidates.Remove(row.AvatarImageIndex);
            }
        }
        if (candidates.Count == 0) return 1;
        return candidates[Draw(0, candidates.Count)];
    }

    /// <summary>The engine's general draw (never the level layouts' seeded one), in [min, max).</summary>
    private static int Draw(int minInclusive, int maxExclusive)
    {
        var loop = EngineLoop.Current;
        if (loop != null && loop.Context.MainThreadId == Environment.CurrentManagedThreadId)
            return loop.Random.Range(minInclusive, maxExclusive);
        return System.Random.Shared.Next(minInclusive, maxExclusive);
    }
}

/// <summary>An avatar picture with an optional name under it.</summary>
public class Avatar : Component
{
    public Image? icon;
    public Label? nickTMP;
    public Node? nickObj;

    public void SetAvatar(Sprite? sprite)
    {
        if (icon == null) return;
        if (sprite == null)
        {
            Log.Error("<color=red>Avatar-->SetAvatar</color> avatar sprite is null!!!");
            return;
        }
        icon.Sprite = sprite;
    }

    public void SetAvatar(int index) => SetAvatar(Logics.Get<AvatarLogic>().getAvatarSpriteByAIndex(index));

    public void SetNick(string nickName)
    {
        if (nickTMP != null) nickTMP.Text = nickName;
    }

    public void HideNick() => nickObj?.SetActive(false);

    public void ShowNick() => nickObj?.SetActive(true);
}

/// <summary>One avatar choice of the profile editor.</summary>
public class AvatarSelectItem : Component
{
    public Image? Icon;
    public Node? Select;
    public int avatarIndex;
    public bool selected;

    public void InitData(int index, bool isSelected)
    {
        avatarIndex = index;
        selected = isSelected;
        InitView();
    }

    public void InitView()
    {
        if (Icon != null && Logics.Get<AvatarLogic>().getAvatarSpriteByAIndex(avatarIndex) is { } sprite) Icon.Sprite = sprite;
        SetSelect(selected);
    }

    public void SetSelect(bool isSelected)
    {
        selected = isSelected;
        Select?.SetActive(isSelected);
    }
}
