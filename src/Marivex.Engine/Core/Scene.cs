namespace Marivex.Engine;

/// <summary>A set of objects loaded together. Objects of a scene still being built stay dormant until it goes live.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Objects = new();

    public string name { get; }
    public bool IsLive { get; internal set; }
    internal bool IsPersistent { get; init; }

    internal Scene(string name) => this.name = name;

    public int objectCount => Objects.Count;

    internal void Add(GameObject go) => Objects.Add(go);
    internal void Remove(GameObject go) => Objects.Remove(go);

    public override string ToString() => name;
}

/// <summary>Builds a scene's objects. Yield progress values (0..1) between heavy steps so a background load can spread the work over frames.</summary>
public delegate IEnumerable<float> SceneBuilder(Runtime runtime);

/// <summary>What a background load reports while it runs.</summary>
public sealed class SceneLoad
{
    public string SceneName { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    internal SceneLoad(string name) => SceneName = name;
}
