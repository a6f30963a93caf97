using System.Numerics;

namespace Marivex.Engine;

/// <summary>A recipe for an object tree. Copies made from it run the same lifecycle as any object, after the whole tree exists.</summary>
public sealed class Template
{
    public string Name { get; }
    private readonly Func<Runtime, GameObject> _build;

    public Template(string name, Func<Runtime, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    internal GameObject Build(Runtime rt) => _build(rt);

    public override string ToString() => Name;
}
