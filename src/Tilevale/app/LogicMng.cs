using Tilevale.Ads;
using Tilevale.Analytics;
using Tilevale.Board;
using Tilevale.Cards;
using Tilevale.Decor;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Leaderboards;
using Tilevale.Levelgen;
using Tilevale.Online;
using Tilevale.Pvp;
using Tilevale.Races;
using Tilevale.Rewards;
using Tilevale.Shop;

namespace Tilevale.App;

/// <summary>
/// Owns one instance of every logic class for the whole run. The fields are declared in construction order;
/// <see cref="Init"/> initialises them in its own order once the saved records, tables and bundles are ready,
/// then the level controller. Main thread only.
/// </summary>
public class LogicMng : ILogicRegistry
{
    /// <summary>The run's registry; the first use constructs all logic objects (without initialising them).</summary>
    public static LogicMng Instance => GameContext.Current.Logic;

    internal static LogicMng Create() => new();

    private readonly List<string> _initSteps = new();

    /// <summary>The steps <see cref="Init"/> has completed in this process, in order, by the field name of the
    /// object initialised ("GameCtrl" for the level controller); a restart in place adds a second round.</summary>
    public IReadOnlyList<string> InitSteps => _initSteps;

    public CloudRemoteLogic CloudRemoteLogic = new();
    public CheckPopupLogic CheckPopupLogic = new();
    public ChapterLogic ChapterLogic = new();
    public ShopLogic ShopLogic = new();
    public IAPLogic IAPLogic = new();
    public LevelStatLogic LevelStatLogic = new();
    public PlayerStatLogic PlayerStatLogic = new();
    public AdLogic AdLogic = new();
    public RateLogic RateLogic = new();
    public DCLogic DCLogic = new();
    public RemoveAdLogic RemoveAdLogic = new();
    public OfferLogic OfferLogic = new();
    public DCUnlockLogic DCUnlockLogic = new();
    public DCRecommendLogic DCRecommendLogic = new();
    public UpdateAppLogic UpdateAppLogic = new();
    public UpdateAppRewardLogic UpdateAppRewardLogic = new();
    public DailyRewardLogic DailyRewardLogic = new();
    public GuideLogic GuideLogic = new();
    public TurnOnNotificationLogic TurnOnNotificationLogic = new();
    public UserTypeLogic UserTypeLogic = new();
    public SettingLogic SettingLogic = new();
    public HintLogic HintLogic = new();
    public AllowTrackingLogic AllowTrackingLogic = new();
    public ThemeLogic ThemeLogic = new();
    public TimerLogic TimerLogic = new();
    public CloudSaveLogic CloudSaveLogic = new();
    public AccountLogic? AccountLogic = new();
    public RankLogic RankLogic = new();
    public GoldenLogic GoldenLogic = new();
    public SunRushLogic SunRushLogic = new();
    public AvatarLogic AvatarLogic = new();
    public SkyRaceLogic SkyRaceLogic = new();
    public GActivityManagerLogic GActivityManagerLogic = new();
    public LevelDiffAutoAdaptor LevelDiffAutoAdaptor = new();
    public GoldenPassLogic GoldenPassLogic = new();
    public DecorLogic DecorLogic = new();
    public HolidaySaleLogic HolidaySaleLogic = new();
    public CompensationLogic CompensationLogic = new();
    public PiggyBankLogic PiggyBankLogic = new();
    public EndlessTreasureLogic EndlessTreasureLogic = new();
    public InviteGiftLogic InviteGiftLogic = new();
    public ComeBackRewardLogic ComeBackRewardLogic = new();
    public LeagueRankLogic LeagueRankLogic = new();
    public CarRaceLogic CarRaceLogic = new();
    public PKActivityLogic PKActivityLogic = new();
    public OfflinePKLogic OfflinePKLogic = new();
    public BalloonLogic BalloonLogic = new();
    public TenWinLogic TenWinLogic = new();
    public CardLogic CardLogic = new();

    private LogicMng()
    {
        // The segment logic is reached statically by the reward lists; the registry's object is the one in use.
        UserTypeLogic.Instance = UserTypeLogic;
    }

    /// <summary>
    /// Initialises the logic objects in start-up order, then the level controller. Catches nothing: an
    /// exception from one object stops the rest and reaches the caller.
    /// </summary>
    public void Init()
    {
        Step(nameof(CloudRemoteLogic), CloudRemoteLogic.Init);
        Step(nameof(CheckPopupLogic), CheckPopupLogic.Init);
        Step(nameof(ChapterLogic), () => ChapterLogic.Init(false));
        Step(nameof(IAPLogic), () => IAPLogic.Init(false));
        Step(nameof(AdLogic), AdLogic.Init);
        Step(nameof(LevelStatLogic), LevelStatLogic.Init);
        Step(nameof(PlayerStatLogic), PlayerStatLogic.Init);
        Step(nameof(RateLogic), RateLogic.Init);
        Step(nameof(RemoveAdLogic), RemoveAdLogic.Init);
        Step(nameof(DailyRewardLogic), DailyRewardLogic.Init);
        Step(nameof(GuideLogic), GuideLogic.Init);
        Step(nameof(TurnOnNotificationLogic), TurnOnNotificationLogic.Init);
        Step(nameof(OfferLogic), OfferLogic.Init);
        Step(nameof(AllowTrackingLogic), AllowTrackingLogic.Init);
        Step(nameof(ThemeLogic), ThemeLogic.Init);
        Step(nameof(TimerLogic), TimerLogic.Init);
        Step(nameof(DecorLogic), DecorLogic.Init);
        Step(nameof(CloudSaveLogic), CloudSaveLogic.Init);
        Step(nameof(AccountLogic), () => AccountLogic?.Init());
        Step(nameof(RankLogic), RankLogic.Init);
        Step(nameof(GoldenLogic), GoldenLogic.Init);
        Step(nameof(SunRushLogic), SunRushLogic.Init);
        Step(nameof(AvatarLogic), AvatarLogic.Init);
        Step(nameof(SkyRaceLogic), SkyRaceLogic.Init);
        Step(nameof(LevelDiffAutoAdaptor), LevelDiffAutoAdaptor.Init);
        Step(nameof(GoldenPassLogic), GoldenPassLogic.Init);
        Step(nameof(LeagueRankLogic), LeagueRankLogic.Init);
        Step(nameof(CarRaceLogic), CarRaceLogic.Init);
        Step(nameof(PKActivityLogic), PKActivityLogic.Init);
        Step(nameof(BalloonLogic), BalloonLogic.Init);
        Step(nameof(CardLogic), CardLogic.Init);
        Step(nameof(TenWinLogic), TenWinLogic.Init);
        Step(nameof(HolidaySaleLogic), HolidaySaleLogic.Init);
        Step(nameof(CompensationLogic), CompensationLogic.Init);
        Step(nameof(PiggyBankLogic), PiggyBankLogic.Init);
        Step(nameof(EndlessTreasureLogic), EndlessTreasureLogic.Init);
        Step(nameof(InviteGiftLogic), InviteGiftLogic.Init);
        Step(nameof(ComeBackRewardLogic), ComeBackRewardLogic.Init);
        Step(nameof(OfflinePKLogic), OfflinePKLogic.Init);
        Step(nameof(GActivityManagerLogic), GActivityManagerLogic.Init);
        Step(nameof(GameCtrl), GameCtrl.Instance.Init);
    }

    private void Step(string name, Action init)
    {
        init();
        _initSteps.Add(name);
    }

    /// <summary>The logic object of type <typeparamref name="T"/> this registry holds (null for one made on demand
    /// and not made yet); fails naming the type when the registry has no field of it.</summary>
    public T? Find<T>() where T : class => RegistryFields<LogicMng, T>.Read(this);

    /// <summary>Gives the registry's field of type <typeparamref name="T"/> another object.</summary>
    public void Put<T>(T logic) where T : class => RegistryFields<LogicMng, T>.Write(this, logic);

    /// <summary>Every logic object the registry's fields hold now that is a <typeparamref name="T"/>, in field order.</summary>
    public IEnumerable<T> Every<T>() where T : class => RegistryFieldsOf<LogicMng, T>.Read(this);

    /// <summary>Per-frame work, called by the start-up object once the game is started.</summary>
    public void Update()
    {
        AccountLogic?.Update();
    }
}
