using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;

namespace Chainmarch.Game.Sandbox;

/// <summary>A hero portrait whose dark cover sweeps away over a few seconds, like a skill coming off cooldown.</summary>
public sealed class SandboxCooldown : Component
{
    public float Seconds = 3f;
    UiImage? cover;
    float t;

    public static SandboxCooldown Build(Entity canvas)
    {
        var frame = Ui.Panel(canvas, "Portrait");
        frame.Rect.Place(UiAnchor.TopLeft, new Vector2(8, 8), new Vector2(32, 32));
        var portrait = Ui.Image(frame.Entity, "Face", "hero_0/portrait");
        portrait.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(24, 24));
        var cover = Ui.Image(frame.Entity, "Cover", null, Color.Ink with { A = 170 });
        cover.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(24, 24));
        cover.Fill = FillMethod.Radial360;
        var cd = frame.Entity.AddComponent<SandboxCooldown>();
        cd.cover = cover;
        return cd;
    }

    protected override void Update()
    {
        if (cover == null) return;
        t = (t + Loop.Time.DeltaTime) % (Seconds + 0.5f); // half a second ready before the next sweep
        cover.FillAmount = Math.Clamp(1f - t / Seconds, 0f, 1f);
    }
}
