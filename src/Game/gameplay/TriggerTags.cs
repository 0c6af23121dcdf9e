namespace Game.gameplay;

/// <summary>The tags of the route's trigger volumes and of the player's vehicle, and the animation names they drive (exact strings).</summary>
public static class TriggerTags
{
    public const string CheckPoint = "CheckPoint";
    public const string CoinsPicker = "CoinsPicker";
    public const string Mud = "Mud";
    public const string WaterTrigger = "WaterTrigger";
    public const string FinishPoint = "FinishPoint";
    public const string Failed = "Failed";
    public const string Barrier = "Barrier";
    public const string Stones = "Stones";
    public const string Treebreaking = "Treebreaking";
    public const string Player = "Player";
    public const string StartPoint = "StartPoint";
    public const string Coins = "Coins";
    public const string PessengerPick = "PessengerPick";

    public const string OpenTrigger = "open";
    public const string CloseTrigger = "close";
    /// <summary>The driver's steering pose; the name ends with one blank.</summary>
    public const string SteeringParameter = "Steering ";

    /// <summary>Driving-behaviour presets of the vehicle kit: normal ground and mud.</summary>
    public const int NormalBehaviourPreset = 0;
    public const int MudBehaviourPreset = 2;
    public const float MudDrag = 1f;
    public const float NormalDrag = 0.01f;
}
