namespace Game.content;

/// <summary>
/// A vehicle's data record at Data/Guns/{i}: name, price and the shown stats, 0..1, made from the
/// vehicle's file by <see cref="VehicleCatalogue.Record"/>.
/// Bars: 0 <see cref="Damage"/> (power), 1 <see cref="FireRange"/> (top speed), 2 <see cref="Ammo"/>
/// (grip), 3 <see cref="Firerate"/> (offroad). <see cref="Magzine"/> and <see cref="Force"/> are not shown.
/// </summary>
public sealed class GunSelection_Gun
{
    public string name = "";
    public int cost = 100;
    public float Damage = 1f;
    public float Firerate = 1f;
    public float FireRange = 1f;
    public float Magzine = 1f;
    public float Ammo = 1f;
    public float Force = 1f;
}
