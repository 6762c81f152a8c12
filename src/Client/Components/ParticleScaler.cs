using Engine;

/// <summary>Particle scale settings kept on an object for the game code; no behaviour of its own.</summary>
public class ParticleScaler : Behaviour
{
    /// <summary>The scale factor for the particles.</summary>
    public float particleScale = 1f;

    /// <summary>Whether the object's own scale follows as well.</summary>
    public bool alsoScaleGameobject = true;

#pragma warning disable CS0169 // saved with the scene; nothing reads it at run time
    private float prevScale;
#pragma warning restore CS0169
}
