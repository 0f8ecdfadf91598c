using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chainmarch.Engine.Rendering;

/// <summary>Base of everything that records drawing; live renderers sit in the render system's registry.</summary>
public abstract class Renderer : Component
{
    internal int RegistryIndex = -1;
    // the system holding this renderer's packed copy, while registered
    internal RenderSystem? Registry;
    int layer = SortingLayers.Default;
    int order;
    bool visible = true;
    // set by a DepthSorter: the order follows the entity's height, worked out where it is read
    bool depthSorted;
    int depthBias;

    /// <summary>Sorting layer index (see <see cref="SortingLayers"/>); blueprints may give a name or an index.</summary>
    [JsonConverter(typeof(SortingLayerJsonConverter))]
    public int Layer
    {
        get => layer;
        set { layer = value; if (Registry != null) Registry.Slot(RegistryIndex).Layer = value; }
    }

    [JsonIgnore]
    public string LayerName
    {
        get => SortingLayers.NameOf(Layer);
        set => Layer = SortingLayers.FromName(value);
    }

    public int Order
    {
        get => depthSorted ? DepthSorter.OrderFor(Position.Y) + depthBias : order;
        set
        {
            if (order == value) return;
            order = value;
            if (Registry != null) Registry.Slot(RegistryIndex).Order = value;
        }
    }

    public bool Visible
    {
        get => visible;
        set { if (visible == value) return; visible = value; Changed(); }
    }

    /// <summary>
    /// Draws at -100 × y plus bias from now on, or (off) back at the order last set. Recording works the order
    /// out for the sprites it draws, so a crowd of walkers costs nothing per frame for it.
    /// </summary>
    internal void SortByDepth(bool on, int bias)
    {
        if (!on && depthSorted) order = Order;
        depthSorted = on;
        depthBias = bias;
        Changed();
    }

    internal bool DepthSorted => depthSorted;
    internal int DepthBias => depthBias;

    /// <summary>Refreshes the packed copy the render system draws from after a setting changed.</summary>
    private protected void Changed() => Registry?.Refresh(this);

    /// <summary>Writes this renderer's drawing settings into its packed slot; sprites fill the fast-path fields.</summary>
    internal virtual void Fill(ref RenderSlot slot)
    {
        slot.Kind = SlotKind.Other;
        slot.Layer = layer;
        slot.Order = order;
        slot.Visible = visible;
    }

    protected sealed override void OnEnable()
    {
        Loop.Render.Register(this);
        OnRendererEnabled();
    }

    protected sealed override void OnDisable()
    {
        Loop.Render.Unregister(this);
        OnRendererDisabled();
    }

    protected virtual void OnRendererEnabled() { }
    protected virtual void OnRendererDisabled() { }

    /// <summary>Adds this renderer's items; view is the camera's visible world rectangle (y up).</summary>
    protected abstract void Record(DrawList list, in RectF view);
    internal void RunRecord(DrawList list, in RectF view) => Record(list, view);
}

/// <summary>Reads a sorting layer given as a name ("Characters") or an index.</summary>
public sealed class SortingLayerJsonConverter : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.String ? SortingLayers.FromName(reader.GetString()) : reader.GetInt32();

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) =>
        writer.WriteStringValue(SortingLayers.NameOf(value));
}
