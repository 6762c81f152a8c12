using Engine;

/// <summary>Four integers that the game code keeps on an object; no behaviour.</summary>
public class WeaponTag : Behaviour
{
    public int x = 0;
    public int y = 0;
    public int w = 0;
    public int h = 0;
}
