using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Core;

/// <summary>
/// The one keeper of money and score: the coin balance (kept across launches), the coins and
/// score of the current run, the best score ever and the furthest world reached, with a tally
/// of every credit of the run by its source. Rebuilt with the game scene after every death; the
/// persistent values are read back from the preferences store at start.
/// </summary>
public sealed class CoinManager : MonoSingleton<CoinManager>, IScoreKeeper
{
    public const string COINS_KEY = "CoinCount";
    public const string HIGHSCORE_KEY = "HighScore";
    public const string FURTHEST_WORLD_KEY = "FurthestWorld";

    public int m_prizePrice = 300;
    public float m_scoreEndScale = 1.5f;
    public float m_scoreAnimSpeed = 0.3f;
    public AnimationCurve m_scoreAnimCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Score and best lines of the in-run display; set by the scene, may be missing.</summary>
    public Text? m_text;
    public Text? m_highScoreHudText;
    /// <summary>The HUD's panels round the score lines and the balance: hidden with the texts, so no empty box stays.</summary>
    public GameObject? m_scorePanel, m_coinPanel;

    /// <summary>The floating text used for the new-best announcement (pooled).</summary>
    public Prefab? m_popupTextRef;

    public IRecordedPlayer? m_player;
    public int m_coins;
    public int m_runCoins;
    public int m_score;
    public int m_highestScore;
    public int m_furthestWorld;
    public int m_prevScore = -1;
    public int m_prevWorld = -1;
    public bool m_hasHighScore;
    public bool m_notifiedHighScore;
    public bool m_hasFurthestWorld;
    public IRunManager? m_chunkManager;

    // Tallies by source in the order their first credit came; indexed by the source's number.
    private readonly List<ScorePair> m_scoreSources = new();
    private readonly ScorePair?[] m_scoreBySource = new ScorePair?[(int)ConditionType.MAX + 1];

    private readonly List<CoinRattleInfo> m_activeRattles = new();
    private readonly List<CoinRattleInfo> m_inactiveRattles = new();
    private string m_currentLanguage = "";
    /// <summary>Texts switched to the Vietnamese cut of the font.</summary>
    public readonly List<Text> m_swappedTexts = new();
    private Coroutine? m_pulse;
    private bool m_scoreShown;

    /// <summary>Raised when a new best score is met for the first time since the scene loaded (not on the first run).</summary>
    public event Action? OnNewHighScore;

    protected override void Awake()
    {
        base.Awake();
        // Read at creation so the balance is right even for callers that run before Start.
        m_coins = Preferences.GetInt(COINS_KEY);
        m_highestScore = Preferences.GetInt(HIGHSCORE_KEY);
        m_furthestWorld = Preferences.GetInt(FURTHEST_WORLD_KEY);
    }

    protected override void Start()
    {
        m_chunkManager ??= GameObject.FindObjectOfType<IRunManager>();
        m_player ??= m_chunkManager?.GetActivePlayer();
    }

    // ---- credits ---------------------------------------------------------------------------

    /// <summary>A coin pickup: counts towards the run's coins, then credits like any score.</summary>
    public void AddCoins(int amount, bool multiply)
    {
        if (!GetIsInPuzzleMode())
            m_runCoins += multiply ? amount : (amount + 9) / 10;
        GameObject.FindObjectOfType<IMissionChecker>()?.CheckUnlockCondition(ConditionType.COIN);
        AddScore(amount, ConditionType.COIN, multiply);
    }

    /// <summary>The one way to credit coins and score. A multiplied credit scores ten times its coins.</summary>
    public void AddScore(int amount, ConditionType source, bool multiply)
    {
        if (GetIsInPuzzleMode() && !(m_chunkManager?.GetIsInTutorialWorld() ?? false)) return;
        m_coins += amount;
        Score(multiply ? amount * 10 : amount, source);
    }

    /// <summary>Score alone, without coins: a hat's bonus on a pickup that has paid its coins already.</summary>
    public void AddBonusScore(int score, ConditionType source)
    {
        if (GetIsInPuzzleMode() && !(m_chunkManager?.GetIsInTutorialWorld() ?? false)) return;
        Score(score, source);
    }

    private void Score(int gain, ConditionType source)
    {
        if (GetPlayer() is { } player && player.GetIsAlive())
        {
            m_score += gain;
            var tally = m_scoreBySource[(int)source];
            if (tally == null)
            {
                tally = new ScorePair(1, gain, source);
                m_scoreBySource[(int)source] = tally;
                m_scoreSources.Add(tally);
            }
            else
            {
                tally.AddScore(gain);
            }
        }
        if (m_score > m_highestScore)
        {
            m_highestScore = m_score;
            m_hasHighScore = true;
            if (!m_notifiedHighScore)
            {
                m_notifiedHighScore = true;
                if (!(m_chunkManager?.GetIsFirstRun() ?? false)) AnnounceHighScore();
            }
        }
    }

    private void AnnounceHighScore()
    {
        OnNewHighScore?.Invoke();
        var template = m_popupTextRef ?? (m_chunkManager as ChunkManager)?.m_popupTextRef;
        if (template == null || PoolManager.Instance is not { } pool || GetPlayer() is not { } player) return;
        var popup = pool.GetPooledObject(template).GetComponent<ScorePopupText>();
        if (popup == null) return;
        var run = m_chunkManager as ChunkManager;
        // Drawn by the run's world canvas, at the size of the world's own notes.
        if (run?.m_worldCanvas is { } canvas && canvas.Exists() && popup.Transform.Parent != canvas.Transform)
            popup.Transform.SetParent(canvas.Transform, true);
        popup.Reset(Localization.GetTerm("New Highscore!"), popup.GetStartFontSize());
        if (run?.GetActiveActor() is { } actor && !actor.GetIsPlaying()) popup.m_target = player.Transform;
        popup.m_keepClearOf = player.Transform;
        popup.Initialize(2f, popup.GetStartMoveAmount(), player.Transform.Position + new Vector3(-0.25f, 3.5f, -1.5f), popup.GetStartScaleAmount() * 0.75f);
        SfxHooks.NewHighScore();
    }

    /// <summary>
    /// Pays from the balance. A payment larger than the balance is refused and logged, and the
    /// balance kept: draining it to 0 would take coins for nothing. Callers store the purchase
    /// and then <see cref="Save"/>.
    /// </summary>
    public bool SpendCoins(int amount)
    {
        if (m_coins < amount)
        {
            Log.Error("Tried to spend more coins than owned!");
            return false;
        }
        m_coins -= amount;
        return true;
    }

    /// <summary>
    /// A grant (a coin prize, a completed ticket mission): added to the balance in memory and
    /// stored at once. Adding to the stored value alone would drop the coins of the run so far.
    /// </summary>
    public void BuyCoins(int amount)
    {
        m_coins += amount;
        Preferences.SetInt(COINS_KEY, m_coins);
        Preferences.Save();
    }

    /// <summary>
    /// Pays for a purchase and stores the new balance together with it: <paramref name="storePurchase"/>
    /// writes the purchase to the preferences, then one save flushes both, so a crash can't keep
    /// the item without the payment or the payment without the item. Refused when it can't be afforded.
    /// </summary>
    public bool SpendCoinsAndSave(int amount, Action? storePurchase = null)
    {
        // A negative price would pay the player: refused like an unaffordable one.
        if (amount < 0) { Log.Error("Tried to spend a negative amount of coins!"); return false; }
        if (m_coins < amount) { Log.Error("Tried to spend more coins than owned!"); return false; }
        m_coins -= amount;
        storePurchase?.Invoke();
        Save();
        return true;
    }

    public void Save()
    {
        Preferences.SetInt(COINS_KEY, m_coins);
        Preferences.SetInt(HIGHSCORE_KEY, m_highestScore);
        Preferences.SetInt(FURTHEST_WORLD_KEY, Math.Max(m_furthestWorld, Preferences.GetInt(FURTHEST_WORLD_KEY)));
        Preferences.Save();
    }

    public void ClearData()
    {
        m_coins = 0;
        m_score = 0;
        m_highestScore = 0;
        m_furthestWorld = 0;
        ChunkManager.s_wipedData = true;
    }

    public void ResetScore()
    {
        m_score = 0;
        m_scoreSources.Clear();
        Array.Clear(m_scoreBySource);
        m_hasHighScore = false;
    }

    // ---- queries -----------------------------------------------------------------------------

    public int GetScore() => m_score;
    public int GetCoinCount() => m_coins;
    public int GetRunCoins() => m_runCoins;
    public int GetHighscore() => m_highestScore;
    public bool GetHasHighScore() => m_hasHighScore;
    public IReadOnlyList<ScorePair> GetScores() => m_scoreSources;
    public IReadOnlyList<ScorePair> GetScorePairs() => m_scoreSources;
    public ScorePair? GetScore(ConditionType source) => m_scoreBySource[(int)source];
    public int GetFurthestWorld() => Math.Max(m_furthestWorld, Preferences.GetInt(FURTHEST_WORLD_KEY));
    public int GetFurthestWorldUnclamped() => m_furthestWorld;
    public bool GetIsFurthestWorld() => m_hasFurthestWorld;
    public bool GetCanAffordPrize() => m_coins >= m_prizePrice;

    private bool GetIsInPuzzleMode() => m_chunkManager?.GetIsInPuzzleMode() ?? false;

    private IRecordedPlayer? GetPlayer()
    {
        if (m_player == null || m_player is EngineObject eo && eo == null)
            m_player = m_chunkManager?.GetActivePlayer();
        return m_player;
    }

    public void SetScoreTextEnabled(bool enabled)
    {
        if (m_text != null) m_text.GameObject.SetActive(enabled);
        if (m_highScoreHudText != null) m_highScoreHudText.GameObject.SetActive(enabled);
        // A hand-made level neither scores nor pays: its balance would stand still while coins are taken.
        if (m_scorePanel != null) m_scorePanel.SetActive(enabled);
        if (m_coinPanel != null) m_coinPanel.SetActive(enabled);
    }

    // ---- per frame ---------------------------------------------------------------------------

    protected override void Update()
    {
        bool languageChanged = false;
        if (Localization.CurrentLanguage != m_currentLanguage)
        {
            m_currentLanguage = Localization.CurrentLanguage;
            languageChanged = true;
            SwapFonts(Localization.GetUsesVietnameseFont());
        }
        if (m_score != m_prevScore || languageChanged)
        {
            m_prevScore = m_score;
            if (m_text != null) m_text.Value = FormatLine("Score", m_score);
            if (m_highScoreHudText != null) m_highScoreHudText.Value = FormatLine("Best", m_highestScore);
            // Only a change of score bounces: the first showing and a new language do not.
            if (m_scoreShown && !languageChanged) PlayScaleAnim();
            m_scoreShown = true;
        }
        int world = (m_chunkManager?.GetWorldIndex() ?? 0) + 1;
        if (world != m_prevWorld)
        {
            m_prevWorld = world;
            if (world > m_furthestWorld)
            {
                m_furthestWorld = world;
                m_hasFurthestWorld = true;
            }
        }
        UpdateRattles(Time.DeltaTime);
    }

    /// <summary>
    /// Vietnamese needs the font cut with stacked marks: every text of the loaded scenes, inactive
    /// ones too, switches to it (and is remembered); other languages switch those texts and the
    /// two score lines back.
    /// </summary>
    private void SwapFonts(bool vietnamese)
    {
        if (vietnamese)
        {
            foreach (var scene in SceneManager.LoadedScenes)
                foreach (var root in scene.RootObjects)
                    root.GetComponentsInChildren(m_swappedTexts, includeInactive: true);
            foreach (var t in m_swappedTexts) if (t.Exists()) t.Font = FontVariant.VIETNAMESE;
            return;
        }
        if (m_text != null) m_text.Font = FontVariant.REGULAR;
        if (m_highScoreHudText != null) m_highScoreHudText.Font = FontVariant.REGULAR;
        foreach (var t in m_swappedTexts) if (t.Exists()) t.Font = FontVariant.REGULAR;
    }

    private static string FormatLine(string term, int value) =>
        Localization.GetTerm(term).SafeFormat(value.ToString("N0", CultureInfo.InvariantCulture));

    public void PlayScaleAnim()
    {
        if (m_text == null || Graphics.Tier == 0) return;
        if (m_pulse != null) StopCoroutine(m_pulse);
        m_pulse = StartCoroutine(Pulse());
    }

    private System.Collections.IEnumerator Pulse()
    {
        // Unscaled, so a pause or a hit-stop never holds the line at its bounced size.
        for (float t = 0f; t <= m_scoreAnimSpeed; t += Time.UnscaledDeltaTime)
        {
            float s = MathX.Lerp(m_scoreEndScale, 1f, m_scoreAnimCurve.Evaluate(t / m_scoreAnimSpeed));
            if (m_text != null) m_text.Transform.LocalScale = new Vector3(s, s, 1f);
            yield return null;
        }
        if (m_text != null) m_text.Transform.LocalScale = Vector3.One;
        m_pulse = null;
    }

    // ---- coin rattles --------------------------------------------------------------------------

    public void RegisterRattle(Transform coin)
    {
        var info = m_inactiveRattles.Count > 0 ? m_inactiveRattles[^1] : new CoinRattleInfo();
        if (m_inactiveRattles.Count > 0) m_inactiveRattles.RemoveAt(m_inactiveRattles.Count - 1);
        var random = MathX.Random;
        info.m_rotateSpeed = random.Range(0, 2) == 0 ? 1f : -1f;
        var p = random.InsideUnitCircle();
        info.m_direction = info.m_startDir = Vector3.Normalize(new Vector3(p.X, 1f, p.Y));
        info.m_strength = info.m_startStrength = random.Range(25f, 40f);
        info.m_dt = 0f;
        info.m_coinRef = coin;
        m_activeRattles.Add(info);
    }

    private void UpdateRattles(float dt)
    {
        for (int i = 0; i < m_activeRattles.Count; i++)
        {
            var r = m_activeRattles[i];
            if (r.m_coinRef == null)
            {
                Retire(i--);
                continue;
            }
            r.m_dt += r.m_strength * dt;
            r.m_strength -= 60f * dt;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.m_rotateSpeed * 6f * r.m_dt * r.m_dt * (MathF.PI / 180f));
            var up = Vector3.Transform(r.m_direction, turn);
            r.m_coinRef.Rotation = FromUpTo(up);
            r.m_coinRef.LocalPosition = new Vector3(0f, 1f - up.Y, 0f);
            float ratio = r.m_startStrength == 0f ? 0f : r.m_strength / r.m_startStrength;
            r.m_direction = MathX.Normalize(new Vector3(r.m_startDir.X * ratio, r.m_direction.Y, r.m_startDir.Z * ratio));
            if (r.m_strength <= 0f) Retire(i--);
        }
    }

    /// <summary>The rotation that turns the up axis onto <paramref name="up"/>.</summary>
    private static Quaternion FromUpTo(Vector3 up)
    {
        var axis = Vector3.Cross(Vector3.UnitY, up);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, up), -1f, 1f);
        if (axis.LengthSquared() < 1e-12f) return dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    private void Retire(int index)
    {
        var r = m_activeRattles[index];
        m_activeRattles.RemoveAt(index);
        r.m_coinRef = null;
        m_inactiveRattles.Add(r);
    }

    protected override void OnApplicationQuit()
    {
        Save();
        base.OnApplicationQuit();
    }
}

/// <summary>A running coin shake; records are reused through a spare list.</summary>
public sealed class CoinRattleInfo
{
    public Vector3 m_direction;
    public Vector3 m_startDir;
    public float m_strength = 1f;
    public float m_startStrength;
    public float m_dt;
    public float m_rotateSpeed = 1f;
    public Transform? m_coinRef;
}

