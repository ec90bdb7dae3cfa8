using Engine;

/// <summary>An effect template with how long a spawned copy lives; a duration of 0 switches the effect off.</summary>
[Serializable]
public struct EffectPrefabInfo
{
    public GameObject? template;
    public float duration;

    public EffectPrefabInfo(GameObject? template, float duration)
    {
        this.template = template;
        this.duration = duration;
    }
}

/// <summary>A live effect and the time it has left before it goes back to the pool.</summary>
public struct SpawnEffectInfo
{
    public GameObject go;
    public float duration;

    public SpawnEffectInfo(GameObject go, float duration)
    {
        this.go = go;
        this.duration = duration;
    }
}
