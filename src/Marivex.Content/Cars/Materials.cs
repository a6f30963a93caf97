using Marivex.Engine;

namespace Marivex.Content.Cars;

/// <summary>The car's surfaces.</summary>
internal static class Materials
{
    public static Material Paint(Color c) => Surface("Car Paint", c, gloss: 0.85f, spec: 0.55f);
    public static Material Glass() => Surface("Car Glass", new Color(0.07f, 0.09f, 0.13f), gloss: 0.95f, spec: 0.8f);
    public static Material Trim() => Surface("Car Trim", new Color(0.07f, 0.07f, 0.08f), gloss: 0.3f, spec: 0.15f);
    public static Material Rubber() => Surface("Tyre", new Color(0.05f, 0.05f, 0.05f), gloss: 0.15f, spec: 0.05f);
    public static Material Rim() => Surface("Rim", new Color(0.78f, 0.79f, 0.82f), gloss: 0.9f, spec: 0.9f);

    /// <summary>The three rim finishes, in rim order: polished silver, dark gunmetal, gold.</summary>
    public static Material RimFinish(int style) => style switch
    {
        0 => Rim(),
        1 => Surface("Rim Gunmetal", new Color(0.16f, 0.17f, 0.19f), gloss: 0.8f, spec: 0.7f),
        _ => Surface("Rim Gold", new Color(0.86f, 0.64f, 0.2f), gloss: 0.9f, spec: 0.85f),
    };

    /// <summary>Carbon-black parts: wing struts, aero kit, roof rack.</summary>
    public static Material Carbon() => Surface("Carbon", new Color(0.035f, 0.035f, 0.04f), gloss: 0.7f, spec: 0.35f);

    public static Material Stripe(Color c) => Surface("Stripe", c, gloss: 0.85f, spec: 0.55f);

    /// <summary>The under-glow, added onto the ground; its "_Color" is the neon colour (black is off).</summary>
    public static Material Neon()
    {
        var m = new Material("Projector", "Neon") { color = Color.black, blendMode = BlendMode.Additive };
        return m;
    }

    public static Material Headlamp()
    {
        var m = Surface("Headlamp", new Color(0.95f, 0.95f, 0.9f), gloss: 0.9f, spec: 0.6f);
        m.SetColor(Material.EmissionColorProperty, new Color(0.9f, 0.88f, 0.75f));
        return m;
    }

    public static Material Lamp()
    {
        var m = Surface("Reversing Lamp", new Color(0.85f, 0.85f, 0.85f), gloss: 0.9f, spec: 0.6f);
        m.SetColor(Material.EmissionColorProperty, new Color(0.15f, 0.15f, 0.15f));
        return m;
    }

    /// <summary>The tail lamps; the controller sets its "_EmissionColor" red to show braking.</summary>
    public static Material BrakeLamp() => Surface("Brake Lamp", new Color(0.35f, 0.02f, 0.02f), gloss: 0.9f, spec: 0.6f);

    private static Material Surface(string name, Color c, float gloss, float spec)
    {
        var m = new Material("Standard", name) { color = c };
        m.SetFloat("_Glossiness", gloss);
        m.SetColor("_SpecColor", new Color(spec, spec, spec));
        return m;
    }
}
