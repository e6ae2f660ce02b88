using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Collections.Hats;

/// <summary>A pixelated picture for the active player: one more material on the camera's pixel effect.</summary>
public sealed class RetroHat : Hat
{
    public Material? m_mat;
    private PostEffect? m_effect;

    private static PostEffect? CameraEffect() =>
        HatRules.GameCamera()?.GetComponent<PostEffect>();

    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        if (!HatRules.IsActive(GetWearer()) || CameraEffect() is not { } effect) return;
        m_mat = PostEffect.CreateMaterial();
        m_effect = effect;
        effect.Initialize(m_mat);
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        if (m_effect != null && m_effect.Exists()) m_effect.RemoveReference(m_mat);
        m_effect = null;
        m_mat = null;
    }
}

/// <summary>One sideways shift in mid-air per fall; the actor's move step asks it.</summary>
public sealed class ShiftyHat : Hat, IShiftHat, ICreaturePerks
{
    public Vector3 m_offset = new(0f, 0f, 0.5f);
    public bool m_used;
    protected override bool ResetsPositionEachFrame => false;

    protected override void Update()
    {
        base.Update();
        // Hand-made levels have no shift.
        if (m_applied && HatRules.RunManager() is { } cm && cm.GetIsPlaying() && cm.GetGameMode() == GameMode.PUZZLE) RemoveEffect();
    }

    public bool GetIsUsed() => !m_applied || m_used;
    public void SetIsUsed(bool used) => m_used = used;
    public void UseDisplay(Vector3 from, Vector3 to) => GhostEffects.PlaySfx(SfxType.SHIFTY_HAT);

    public int GetCatchBonus(int level) => PerkOneLevelAt(level);
    public float GetChestBonus(int level) => 1f + 0.4f * PerkTwoLevelAt(level);
    public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_SCORE, GetCatchBonus(level));
    public override string GetPerkStringTwo(int level) => FormatPerk(HatPanel.COLOUR_SCORE, GetChestBonus(level));

    public float GetPerk(CreaturePerk perk) => !m_applied ? 0f : perk switch
    {
        CreaturePerk.FALLING_CATCH_BONUS => GetCatchBonus(0),
        CreaturePerk.CHEST_BONUS => GetChestBonus(0),
        _ => 0f,
    };
    public void PlayPerkAnim(CreaturePerk perk) => PlayPerkAnim();
}

/// <summary>Turns every ordinary world into a race against a public run while the active player wears it, and pays for won races.</summary>
public sealed class Crown : Hat, IRaceWinBonus
{
    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        if (HatRules.IsActive(GetWearer()) && HatRules.RunManager() is { } cm) cm.m_doingPublicRaces = true;
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        if (HatRules.IsActive(GetWearer()) && HatRules.RunManager() is { } cm) cm.m_doingPublicRaces = false;
    }

    public int GetPlayerWinBonus(int level) => 60 * PerkOneLevelAt(level);
    public int GetPlayerWinCoinBonus(int level) => 5 * PerkTwoLevelAt(level);
    public int GetPlayerWinBonus() => m_applied ? GetPlayerWinBonus(0) : 0;
    public int GetPlayerWinCoinBonus() => m_applied ? GetPlayerWinCoinBonus(0) : 0;
    public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_SCORE, GetPlayerWinBonus(level));
    public override string GetPerkStringTwo(int level) => FormatPerk(HatPanel.COLOUR_SCORE, GetPlayerWinCoinBonus(level));
}

/// <summary>
/// A secret sequence of moves, whispered by a notification: entering it on the fez gives one
/// health, takes the fez off and locks it again (the trade happens once; the secret is gone).
/// </summary>
public sealed class FezHat : Hat
{
    public const int INPUTS_COUNT = 16;
    public const string UNLOCK_KEY = "UnlockKey";

    public int m_value;
    public List<bool> m_inputs = new(INPUTS_COUNT);
    public bool m_canUnlock;
    public PlayerController? m_player;
    protected override bool ResetsPositionEachFrame => false;

    /// <summary>Each bit in order: value = (value + bit) × 2, starting from 0.</summary>
    public static int Fold(IEnumerable<bool> bits)
    {
        int value = 0;
        foreach (bool bit in bits) value = (value + (bit ? 1 : 0)) * 2;
        return value;
    }

    public void FireNotification()
    {
        if (Preferences.HasKey(UNLOCK_KEY)) return;
        var bits = new bool[INPUTS_COUNT];
        for (int i = 0; i < bits.Length; i++) bits[i] = MathX.RandomRange(0, 2) == 1;
        m_value = Fold(bits);
        var text = new System.Text.StringBuilder("The hat whispers to you: ");
        foreach (bool bit in bits) text.Append(bit ? "→ " : "← ");
        Preferences.SetInt(UNLOCK_KEY, m_value);
        Preferences.Save();
        // The sequence itself stays out of the log: it is the secret.
        Log.Info("Fez notification scheduled");
        var manager = NotificationManager.Instance;
        manager?.SendNotification(new LocalNotification { m_title = "Spooky", m_body = text.ToString(), m_fireTime = Application.Clock.UtcNow.AddHours(1) });
    }

    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        m_player = GetWearer();
        if (m_player != null) m_player.OnPlayerMove += OnMove;
        // The whisper is bound to the fez going on the player's own head: the first time, the
        // secret is drawn and a notification tells it an hour later.
        if (HatRules.IsActive(m_player)) FireNotification();
        if (Preferences.HasKey(UNLOCK_KEY))
        {
            m_canUnlock = true;
            m_value = Preferences.GetInt(UNLOCK_KEY);
        }
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        if (m_player != null) m_player.OnPlayerMove -= OnMove;
    }

    public void OnMove(Vector3 dir)
    {
        // A replayed runner's moves are someone else's: they never open the secret.
        if (!m_canUnlock || m_player == null || !m_player.GetIsActivePlayer()) return;
        m_inputs.Add(dir.X >= 0f);
        if (m_inputs.Count > INPUTS_COUNT) m_inputs.RemoveAt(0);
        if (Fold(m_inputs) != m_value) return;
        m_player.m_health += 1;
        foreach (var key in new[] { HatPanel.SELECTED_HAT_KEY_ONE, HatPanel.SELECTED_HAT_KEY_TWO, HatPanel.SELECTED_HAT_KEY_THREE })
            if (Preferences.GetString(key) == m_name) Preferences.SetString(key, "");
        Preferences.DeleteKey(UNLOCK_KEY);
        Preferences.Save();
        if (PrizePanel.exists) PrizePanel.Instance!.LockObject(m_name);
        m_canUnlock = false;
        m_inputs.Clear();
        Log.Info("Unlocked!");
        // Traded: the fez leaves the head it was on.
        for (int slot = 0; slot < PlayerController.HAT_SLOT_COUNT; slot++)
            if (ReferenceEquals(m_player.GetWornHat(slot), this)) m_player.UnequipHat(slot);
    }
}

/// <summary>The wearer falls faster, and every popped ghost scores more.</summary>
public sealed class GraveHat : Hat, IGhostPopBonus, ICreaturePerks
{
    public float m_fallingGravity = 12f;
    public Rigidbody2D? m_rigidBody;
    public float m_startGravity;
    /// <summary>The grave the hat is: it sends a chasing ghost after a wearer that has none.</summary>
    public GraveTrigger? m_grave;
    public PlayerController? m_pController;

    protected override void Start()
    {
        base.Start();
        ApplyEffect();
        m_grave ??= GetComponent<GraveTrigger>();
        m_pController = GetWearer();
    }

    public override void ApplyEffect()
    {
        if (m_applied) return;
        m_applied = true;
        m_rigidBody = GetComponentInParent<Rigidbody2D>();
        if (m_rigidBody != null) m_startGravity = m_rigidBody.GravityScale;
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        m_applied = false;
        // The wearer falls as before the hat.
        if (m_rigidBody != null && m_rigidBody.Exists()) m_rigidBody.GravityScale = m_startGravity;
    }

    protected override void FixedUpdate()
    {
        if (!m_applied || m_rigidBody == null) return;
        var wearer = m_pController;
        if (wearer != null && wearer.GetIsActivePlayer() && m_grave != null && HatRules.RunManager() is { } cm && cm.GetIsPlaying()
            && cm.GetGameMode() != GameMode.PUZZLE && wearer.GetFollowingGhost() == null && wearer.GetIsMoving())
            m_grave.SpawnGhost(wearer);
        m_rigidBody.GravityScale = m_rigidBody.Velocity.Y >= -0.2f ? m_startGravity : m_fallingGravity;
    }

    public int GetGhostBonus(int level) => PerkOneLevelAt(level);
    public int GetLootPinataBonus(int level) => 2 * PerkTwoLevelAt(level);
    public int GetGhostPopBonus() => m_applied ? GetGhostBonus(0) : 0;
    public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_SCORE, 10 * GetGhostBonus(level));
    public override string GetPerkStringTwo(int level) => FormatPerk(HatPanel.COLOUR_SCORE, 10 * GetLootPinataBonus(level));

    public float GetPerk(CreaturePerk perk) => m_applied && perk == CreaturePerk.RABBIT_CATCH_BONUS ? GetLootPinataBonus(0) : 0f;
    public void PlayPerkAnim(CreaturePerk perk) => PlayPerkAnim();
}

/// <summary>
/// Coin combos shorten the wearer's hops; a second without a coin ends the combo. Its perks pay
/// through the same readers as the shifty hat's: catches made while falling fast, and chests.
/// </summary>
public sealed class HeadphonesHat : Hat, ICreaturePerks
{
    public const int COIN_BONUS_INDEX = 5;
    public float m_comboTime = 1f;
    /// <summary>Combo count to hop time, as a share of the wearer's start hop time.</summary>
    public AnimationCurve m_speedCurve = AnimationCurve.Linear(0f, 1f, 10f, 0.6f);
    public PlayerController? m_pController;
    public float m_coinDt;
    public int m_coinIndex;
    /// <summary>Raised when a combo passes <see cref="COIN_BONUS_INDEX"/> (the use particles).</summary>
    public event Action? m_onBonus;

    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        m_pController = GetWearer();
        if (m_pController != null) m_pController.m_onCoinPickedUp += OnCoin;
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        if (m_pController == null) return;
        m_pController.m_onCoinPickedUp -= OnCoin;
        m_pController.SetMoveSpeed(m_pController.GetStartMoveSpeed());
    }

    protected override void Update()
    {
        if (m_applied && HatRules.RunManager() is { } cm && cm.GetIsPlaying() && cm.GetGameMode() == GameMode.PUZZLE) RemoveEffect();
        base.Update();
    }

    public void OnCoin()
    {
        if (m_pController == null) return;
        m_coinIndex++;
        if (m_coinIndex > COIN_BONUS_INDEX) m_onBonus?.Invoke();
        m_pController.SetMoveSpeed(m_pController.GetStartMoveSpeed() * m_speedCurve.Evaluate(m_coinIndex));
        m_coinDt = m_comboTime;
    }

    protected override void FixedUpdate()
    {
        if (!m_applied || m_pController == null) return;
        m_coinDt -= Time.FixedDeltaTime;
        if (m_coinDt >= 0f || m_coinIndex == 0) return;
        m_coinIndex = 0;
        m_pController.SetMoveSpeed(m_pController.GetStartMoveSpeed());
    }

    public int GetCatchBonus(int level) => PerkOneLevelAt(level);
    public float GetChestBonus(int level) => 1f + 0.4f * PerkTwoLevelAt(level);
    public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_SCORE, GetCatchBonus(level));
    public override string GetPerkStringTwo(int level) => FormatPerk(HatPanel.COLOUR_SCORE, GetChestBonus(level));

    public float GetPerk(CreaturePerk perk) => !m_applied ? 0f : perk switch
    {
        CreaturePerk.FALLING_CATCH_BONUS => GetCatchBonus(0),
        CreaturePerk.CHEST_BONUS => GetChestBonus(0),
        _ => 0f,
    };
    public void PlayPerkAnim(CreaturePerk perk) => PlayPerkAnim();
}

/// <summary>Narrow worlds for the active player, and a bonus for each finished world.</summary>
public sealed class TopHat : Hat, ILevelCompleteBonus, ICreaturePerks
{
    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        if (HatRules.IsActive(GetWearer()) && HatRules.RunManager() is { } cm) cm.m_wearsTopHat = true;
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        if (HatRules.IsActive(GetWearer()) && HatRules.RunManager() is { } cm) cm.m_wearsTopHat = false;
    }

    public int GetGhostKillBonus(int level) => PerkOneLevelAt(level);
    public int GetPlayerWinCoinBonus(int level) => 20 * PerkTwoLevelAt(level);
    public int GetCompleteBonus() => m_applied ? GetPlayerWinCoinBonus(0) : 0;
    public string GetCompleteBonusTerm() => "Top Hat Complete Bonus";
    public ConditionType GetCompleteBonusSource() => ConditionType.TOP_HAT;
    public float GetCompleteBonusHeight() => 3f;
    public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_SCORE, 10 * GetGhostKillBonus(level));
    public override string GetPerkStringTwo(int level) => FormatPerk(HatPanel.COLOUR_SCORE, GetPlayerWinCoinBonus(level));

    public float GetPerk(CreaturePerk perk) => m_applied && perk == CreaturePerk.GHOST_KILL_BONUS ? GetGhostKillBonus(0) : 0f;
    public void PlayPerkAnim(CreaturePerk perk) => PlayPerkAnim();
}

/// <summary>Turns the picture upside down for the active player; pays for finished worlds and geyser rides.</summary>
public sealed class UpsideDownHat : Hat, ILevelCompleteBonus, Ground.Hazards.IGeyserScoreHat
{
    public UpsideDownEffect? m_upsideDownEffect;

    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        if (!HatRules.IsActive(GetWearer()) || HatRules.GameCamera() is not { } cam) return;
        m_upsideDownEffect = cam.GameObject.AddComponent<UpsideDownEffect>();
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        if (m_upsideDownEffect != null && m_upsideDownEffect.Exists()) m_upsideDownEffect.Release();
        m_upsideDownEffect = null;
    }

    public int GetLevelCompletionScore(int level) => 20 * PerkOneLevelAt(level);
    public int GetGeyserScore(int level) => m_applied ? PerkTwoLevelAt(level) : 0;
    public int GetCompleteBonus() => m_applied ? GetLevelCompletionScore(0) : 0;
    public string GetCompleteBonusTerm() => "UpsideDown Hat Complete Bonus";
    public ConditionType GetCompleteBonusSource() => ConditionType.UPSIDEDOWN_HAT;
    public float GetCompleteBonusHeight() => 2f;
    public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_SCORE, GetLevelCompletionScore(level));
    public override string GetPerkStringTwo(int level) => FormatPerk(HatPanel.COLOUR_SCORE, PerkTwoLevelAt(level) + 10);
}

/// <summary>
/// Holds its camera's picture mirrored top to bottom. The flip is one count on the camera, taken
/// once and given back once, so two effects never cancel and nothing stale is restored.
/// </summary>
public sealed class UpsideDownEffect : Component
{
    public Camera? m_camera;
    private bool m_holding;

    protected override void Awake()
    {
        m_camera = GetComponent<Camera>();
        if (m_camera == null) return;
        m_camera.VerticalFlips++;
        m_holding = true;
    }

    /// <summary>Gives the flip back and goes.</summary>
    public void Release()
    {
        GiveBack();
        GameObject.Destroy(this);
    }

    protected override void OnDestroy() => GiveBack();

    private void GiveBack()
    {
        if (!m_holding || m_camera == null) return;
        m_holding = false;
        m_camera.VerticalFlips = Math.Max(0, m_camera.VerticalFlips - 1);
    }
}

/// <summary>
/// Darkness closes in on the active player over time; each coin pushes it back a little and
/// scores a bonus, and spooky coins are worth more.
/// </summary>
public sealed class MinersHat : Hat, ISpookyCoinHat
{
    public float m_increaseAmount = 0.5f;
    /// <summary>Darkness time (seconds) to the circle's radius (share of the screen).</summary>
    public AnimationCurve m_sizeCurve = AnimationCurve.Linear(0f, 1.2f, 60f, 0.25f);
    public float m_coinReduction = 2.5f;
    public float m_coinReductionSpeed = 0.5f;
    /// <summary>Share of one push-back done (0..1) to seconds of darkness taken back.</summary>
    public AnimationCurve m_reductionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 2.5f);
    public MeshRenderer? m_targetRenderer;
    public float m_dt;
    public int m_reductionCount;
    private Material? m_material;
    private PlayerController? m_wearer;
    // Each running push-back: its elapsed time and the curve value it has already taken.
    private readonly List<(float t, float taken)> m_pushBacks = new();

    protected override void Start()
    {
        base.Start();
        ApplyEffect();
    }

    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        m_wearer = GetWearer();
        if (!HatRules.IsActive(m_wearer) || m_wearer == null) return;
        if (CameraController.exists && CameraController.Instance!.m_deathCircleRenderer is { } circle)
        {
            var clone = GameObject.Instantiate(circle.GameObject, circle.Transform.Parent);
            clone.Name = "MinersDarkness";
            m_targetRenderer = clone.GetComponent<MeshRenderer>();
            if (m_targetRenderer?.SharedMaterial != null) m_targetRenderer.SharedMaterial = m_material = new Material(m_targetRenderer.SharedMaterial);
        }
        m_wearer.m_onCoinPickedUp += OnCoin;
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        if (m_targetRenderer != null && m_targetRenderer.Exists()) GameObject.Destroy(m_targetRenderer.GameObject);
        m_targetRenderer = null;
        if (m_wearer != null) m_wearer.m_onCoinPickedUp -= OnCoin;
    }

    public void OnCoin()
    {
        m_pushBacks.Add((0f, 0f));
        m_reductionCount++;
        // The coin bonus: each coin scores the value the hat screen shows on top of its own.
        if (!m_applied || !HatRules.IsActive(m_wearer) || !CoinManager.exists) return;
        int bonus = GetCoinBonusScore(0);
        if (bonus <= 0) return;
        CoinManager.Instance!.AddBonusScore(bonus, ConditionType.MINERS_HAT);
        PlayPerkAnim();
    }

    /// <summary>Score a coin pays on top of its own: the coin bonus times 10 (5 to 10).</summary>
    public int GetCoinBonusScore(int level) => (int)MathF.Round(CoinBonus(level) * 10f);

    protected override void Update()
    {
        base.Update();
        Step(Time.DeltaTime);
    }

    /// <summary>One frame of darkness: it grows while the run plays and no push-back runs.</summary>
    public void Step(float dt)
    {
        bool playing = HatRules.RunManager() is { } cm && cm.GetIsPlaying();
        if (!playing) m_dt = 0f;
        else if (m_reductionCount == 0) m_dt = MathF.Min(m_dt + dt, m_sizeCurve.Length > 0 ? m_sizeCurve.m_keys[^1].m_time : 0f);
        for (int i = m_pushBacks.Count - 1; i >= 0; i--)
        {
            var (t, taken) = m_pushBacks[i];
            if (t >= m_coinReductionSpeed)
            {
                m_pushBacks.RemoveAt(i);
                m_reductionCount--;
                continue;
            }
            t += dt;
            float c = m_reductionCurve.Evaluate(t / m_coinReductionSpeed);
            m_dt = MathF.Max(0f, m_dt - (c - taken));
            m_pushBacks[i] = (t, c);
        }
        if (m_targetRenderer == null || m_material == null || m_wearer == null || !m_wearer.GetIsAlive()) return;
        if (!m_targetRenderer.GameObject.ActiveSelf) m_targetRenderer.GameObject.SetActive(true);
        m_material.SetFloat(Material.FREQUENCY, m_sizeCurve.Evaluate(m_dt));
        m_material.SetColor(Material.COLOR, new Color(0f, 0f, 0f, 0.95f));
        if (HatRules.GameCamera() is { } cam)
        {
            var v = cam.WorldToViewportPoint(m_wearer.Transform.Position);
            m_material.SetVector(CameraController.DEATH_CIRCLE_CENTRE, new Vector4(v.X, 1f - v.Y, 0f, 0f));
        }
    }

    public float CoinBonus(int level) => 0.1f * PerkOneLevelAt(level) + 0.5f;
    public int GetSpookyCoinValue(int level) => PerkTwoLevelAt(level);
    public float GetSpookyCoinFreeze() => 0f;
    public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_SCORE, CoinBonus(level) * 10f);
    public override string GetPerkStringTwo(int level) => FormatPerk(HatPanel.COLOUR_TIME, GetSpookyCoinValue(level) + 10);
}
