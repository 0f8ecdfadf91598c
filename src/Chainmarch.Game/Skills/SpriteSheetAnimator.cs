using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Skills;

/// <summary>
/// Plays a still cut into a grid of frames, row by row from the top and left to right: spinning and
/// flickering effects drawn as one sheet.
/// </summary>
public sealed class SpriteSheetAnimator : Component
{
    /// <summary>Atlas key of the sheet.</summary>
    public string spriteSheet = "";
    public int rows = 1;
    public int columns = 1;
    /// <summary>Seconds per frame.</summary>
    public float animationSpeed = 0.1f;
    public bool loop = true;
    public int currentFrame;
    public float timer;

    SpriteRenderer? spriteRenderer;
    List<SpriteFrame> sprites = new();
    // the sheets this animator has cut, so a pooled projectile that goes from star to arrow and back cuts once
    readonly Dictionary<(string, int, int), List<SpriteFrame>> cuts = new();
    string cutFrom = "";

    public int totalFrames => sprites.Count;
    public IReadOnlyList<SpriteFrame> Frames => sprites;

    /// <summary>The sheet's frames: each cell of a rows × columns grid, top row first, left to right.</summary>
    public static void Cut(SpriteFrame sheet, int rows, int columns, List<SpriteFrame> into)
    {
        into.Clear();
        if (rows <= 0 || columns <= 0) return;
        int w = sheet.Width / columns, h = sheet.Height / rows;
        if (w <= 0 || h <= 0) return;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                into.Add(new SpriteFrame($"{sheet.Key}#{r * columns + c}", sheet.Texture,
                    new RectInt(sheet.Source.X + c * w, sheet.Source.Y + r * h, w, h), new Vector2Int(w / 2, h / 2), null));
    }

    protected override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer == null) Log.Error($"SpriteSheetAnimator on '{Name}' has no sprite renderer");
    }

    /// <summary>Starts the sheet from its first frame (a pooled projectile changes sheets between flights).</summary>
    public void Play(string sheet, int rows, int columns)
    {
        // the same sheet keeps its cut frames: a pooled star is launched again and again
        if (sheet != spriteSheet || rows != this.rows || columns != this.columns) cutFrom = "";
        spriteSheet = sheet;
        this.rows = rows;
        this.columns = columns;
        currentFrame = 0;
        if (spriteRenderer != null && cutFrom == sheet && sprites.Count > 0) spriteRenderer.Frame = sprites[0];
        timer = 0f;
    }

    protected override void Update()
    {
        if (spriteRenderer == null || string.IsNullOrEmpty(spriteSheet)) return;
        if (cutFrom != spriteSheet)
        {
            cutFrom = spriteSheet;
            if (cuts.TryGetValue((spriteSheet, rows, columns), out var known)) sprites = known;
            else if (Art.Atlas.TryGet(spriteSheet, out var sheet))
            {
                sprites = new List<SpriteFrame>();
                Cut(sheet, rows, columns, sprites);
                cuts[(spriteSheet, rows, columns)] = sprites;
            }
            else
            {
                sprites = new List<SpriteFrame>();
                Log.Warning($"Sprite sheet '{spriteSheet}' is not in the atlas");
            }
            if (sprites.Count > 0) spriteRenderer.Frame = sprites[0];
        }
        if (sprites.Count == 0) return;
        if (!loop && currentFrame == sprites.Count - 1) return;
        timer += Loop.Time.DeltaTime;
        if (timer < animationSpeed) return;
        timer = 0f;
        currentFrame = (currentFrame + 1) % sprites.Count;
        spriteRenderer.Frame = sprites[currentFrame];
    }
}
