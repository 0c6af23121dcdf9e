using Engine.Core;
using Engine.Logging;
using Engine.Storage;

namespace Game.model;

/// <summary>
/// The player's profile in types, over the store it lives in: the wallet, the progress, the garage,
/// the selection for the next run and the daily reward. Nothing is cached: each read goes to the
/// store, so two profiles over one store, or a component and a test, always agree.
/// A component reaches it once from its runtime (<see cref="Of"/>).
/// </summary>
public sealed class Profile
{
    public Profile(IKeyValueStore store, EngineLog? log = null, ModeTable? modes = null)
        : this(() => store, () => log, () => modes ?? new ModeTable(ModeTable.Standard)) { }

    private Profile(Func<IKeyValueStore> store, Func<EngineLog?> log, Func<ModeTable> modes)
    {
        Values = new StoredValues(store, log);
        Modes = modes;
        Wallet = new Wallet(Values);
        Progress = new Progress(Values, modes);
        Garage = new Garage(Values, Wallet);
        Selection = new Selection(Values);
        DailyReward = new DailyRewardState(Values);
        Settings = new PlayerSettings(Values);
    }

    /// <summary>
    /// The runtime's profile: over whatever store the runtime holds at the moment of each call (a
    /// watched replay swaps in a copy), logging to the runtime's log, with the runtime's modes.
    /// </summary>
    public static Profile Of(GameRuntime runtime)
    {
        if (runtime.GetService<Profile>() is { } profile) return profile;
        profile = new Profile(() => runtime.Store, () => runtime.Log, () => ModeTable.Of(runtime));
        runtime.SetService(profile);
        return profile;
    }

    /// <summary>The store with its conventions, for the keys no section below owns (accessibility, display, key bindings).</summary>
    public StoredValues Values { get; }
    public Wallet Wallet { get; }
    public Progress Progress { get; }
    public Garage Garage { get; }
    public Selection Selection { get; }
    public DailyRewardState DailyReward { get; }
    public PlayerSettings Settings { get; }

    private Func<ModeTable> Modes { get; }

    /// <summary>The modes the progress is counted against.</summary>
    public ModeTable ModeTable => Modes();

    /// <summary>The selected mode's row, or null when the stored mode is outside the table.</summary>
    public ModeInfo? SelectedMode => Modes().At(Selection.Mode);
}
