using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;

namespace Varnik.Desktop.UI.Editor.Wizard;

/// <summary>What a change of selection does to a step's chosen values.</summary>
public enum StepRootType { Create = 0, Edit = 1, Remove = 2 }

/// <summary>
/// One page of a <see cref="StepByStepUI"/>. It keeps the values chosen on it and the values its owner put
/// there for it (the cache: presets, or values a step shows as not available). Steps never know each other:
/// a later step reads what an earlier one chose through the wizard.
/// </summary>
public abstract class StepRoot : Panel
{
    protected readonly List<object> currentValues = new();
    protected readonly List<object> cacheValues = new();
    StepByStepUI? m_Owner;

    protected StepRoot()
    {
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
    }

    public StepByStepUI? Owner => m_Owner;

    public void SetOwner(StepByStepUI iStepByStepUI) => m_Owner = iStepByStepUI;

    /// <summary>Runs whenever the step becomes the visible one.</summary>
    public virtual void Init() { }

    /// <summary>True when something is chosen (or cached).</summary>
    public virtual bool IsAlready(bool isCache) => GetCount(isCache) > 0;

    List<object> Values(bool isCache) => isCache ? cacheValues : currentValues;

    public void SetValue<T>(T data, bool isCache) where T : notnull => Values(isCache).Add(data);

    /// <summary>A new list of the values when they are of type <typeparamref name="T"/> (judged by the first), else an empty list.</summary>
    public List<T> GetValues<T>(bool isCache)
    {
        var values = Values(isCache);
        return values.Count > 0 && values[0] is T ? values.OfType<T>().ToList() : new List<T>();
    }

    /// <summary>The first value, or none.</summary>
    public object? First(bool isCache) => Values(isCache).FirstOrDefault();

    public object? ValueAt(int index, bool isCache)
    {
        var values = Values(isCache);
        return index >= 0 && index < values.Count ? values[index] : null;
    }

    public bool IsContains<T>(T data, bool isCache) where T : notnull => Values(isCache).Any(v => IsSame(v, data));

    /// <summary>Removes the first value that stands for the same record (same id).</summary>
    public void RemoveValue<T>(T data, bool isCache) where T : notnull
    {
        var values = Values(isCache);
        int at = values.FindIndex(v => IsSame(v, data));
        if (at >= 0) values.RemoveAt(at);
    }

    public void RemoveAtValue(int index, bool isCache)
    {
        var values = Values(isCache);
        if (index >= 0 && index < values.Count) values.RemoveAt(index);
    }

    public int GetCount(bool isCache) => Values(isCache).Count;

    public void ClearValues(bool isCache) => Values(isCache).Clear();

    /// <summary>The position of the value standing for the same record, or -1.</summary>
    public int IndexOfValue(object data, bool isCache) => Values(isCache).FindIndex(v => IsSame(v, data));

    /// <summary>Records of the service are the same when their ids are; records fetched again are new objects.</summary>
    public static bool IsSame(object a, object b) => (a, b) switch
    {
        (ProjectData x, ProjectData y) => x.id == y.id,
        (EquipmentData x, EquipmentData y) => x.id == y.id,
        (SensorData x, SensorData y) => x.id == y.id,
        _ => Equals(a, b),
    };
}

/// <summary>A step with no page of its own: it only holds values its owner sets (the equipment being set up).</summary>
public sealed class EmptyStepRoot : StepRoot
{
}
