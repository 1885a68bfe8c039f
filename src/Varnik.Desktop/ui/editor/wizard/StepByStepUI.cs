using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.UI.Editor.Wizard;

/// <summary>
/// A small wizard: its steps (the <see cref="StepRoot"/> children the layout gives, in order) stand side by side
/// and one is visible at a time, sliding sideways as the user goes forward or back. Values travel from step to
/// step through <see cref="GetValue{T}"/> and <see cref="GetValues{T}"/>. Its owner presets values, sets
/// <see cref="successCallback"/> and starts it at any step with <see cref="Init"/>.
/// Usable from markup as &lt;StepByStepUI&gt;&lt;EmptyStepRoot /&gt;&lt;SensorMultiStepRoot limitCount="3" /&gt;&lt;/StepByStepUI&gt;.
/// </summary>
public sealed class StepByStepUI : Panel
{
    public const string TweenName = "StepByStepUI";
    /// <summary>Where a step waits off the page, at the least; a wider wizard puts its steps a whole width away.</summary>
    public const float OffsetDistance = 1000;

    /// <summary>Seconds a slide takes.</summary>
    public float tweenTime = 0.2f;
    public Action? successCallback;
    public int currentStep;
    public bool isTweenFinish = true;
    List<StepRoot>? m_Steps;

    public StepByStepUI()
    {
        ClipToBounds = true;
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
    }

    /// <summary>The app's collaborators, handed over by the owner dialog before <see cref="Init"/>.</summary>
    public AppServices Services { get; set; } = null!;

    /// <summary>The steps in order.</summary>
    public IReadOnlyList<StepRoot> allStepRoot => m_Steps ??= Widgets.OfType<StepRoot>().ToList();

    public StepRoot? CurrentStepRoot => currentStep >= 0 && currentStep < allStepRoot.Count ? allStepRoot[currentStep] : null;

    /// <summary>Makes the wizard the owner of every step and shows step <paramref name="iCurrentStep"/>.</summary>
    public void Init(int iCurrentStep)
    {
        foreach (var step in allStepRoot) step.SetOwner(this);
        if (iCurrentStep < 0 || iCurrentStep >= allStepRoot.Count)
        {
            Log.Error($"StepByStepUI: there is no step {iCurrentStep} of {allStepRoot.Count}");
            iCurrentStep = Math.Clamp(iCurrentStep, 0, Math.Max(0, allStepRoot.Count - 1));
        }
        currentStep = iCurrentStep;
        InitTween();
        CurrentStepRoot?.Init();
    }

    /// <summary>The current step at x = 0, every other one off to the right (and out of sight).</summary>
    void InitTween()
    {
        foreach (var tween in allStepRoot) AppLoop.Tweens.CancelTarget(tween);
        isTweenFinish = true;
        for (int i = 0; i < allStepRoot.Count; i++)
        {
            var step = allStepRoot[i];
            step.Left = i == currentStep ? 0 : (int)Distance;
            step.Visible = i == currentStep;
        }
    }

    float Distance => Math.Max(OffsetDistance, ActualBounds.Width);

    public void SetValue<T>(int stepRootIndex, T data, bool isCache) where T : notnull
    {
        if (stepRootIndex < 0 || stepRootIndex >= allStepRoot.Count)
        {
            Log.Error($"StepByStepUI: there is no step {stepRootIndex} to hold a value");
            return;
        }
        allStepRoot[stepRootIndex].SetValue(data, isCache);
    }

    /// <summary>Element <paramref name="index"/> of the first step whose chosen (or cached) values are of type <typeparamref name="T"/>; none when no step holds such values.</summary>
    public T? GetValue<T>(int index, bool isCache) where T : class
    {
        var step = FirstHolding<T>(isCache);
        return step?.ValueAt(index, isCache) as T;
    }

    /// <summary>The values of the first step whose chosen (or cached) values are of type <typeparamref name="T"/>, as a new list; none when no step holds such values.</summary>
    public List<T>? GetValues<T>(bool isCache) => FirstHolding<T>(isCache)?.GetValues<T>(isCache);

    StepRoot? FirstHolding<T>(bool isCache) => allStepRoot.FirstOrDefault(s => s.First(isCache) is T);

    /// <summary>Slides on to the next step.</summary>
    public void OnNextStep()
    {
        if (!isTweenFinish)
        {
            Log.Info("<color=#C1272D>動畫正在進行...</color>");
            return;
        }
        if (currentStep + 1 >= allStepRoot.Count)
        {
            Log.Warning($"StepByStepUI: step {currentStep} is the last, there is no next one");
            return;
        }
        var leaving = allStepRoot[currentStep];
        currentStep++;
        Slide(leaving, -Distance, allStepRoot[currentStep], Distance);
    }

    /// <summary>Slides back to the previous step; the step left forgets what was chosen on it.</summary>
    public void OnLastStep()
    {
        if (!isTweenFinish)
        {
            Log.Info("<color=#C1272D>動畫正在進行...</color>");
            return;
        }
        if (currentStep <= 0)
        {
            Log.Warning("StepByStepUI: step 0 is the first, there is no previous one");
            return;
        }
        var leaving = allStepRoot[currentStep];
        leaving.ClearValues(false);
        currentStep--;
        Slide(leaving, Distance, allStepRoot[currentStep], -Distance);
    }

    /// <summary>The leaving step goes to <paramref name="leaveTo"/>, the coming one from <paramref name="comeFrom"/> to 0; the coming one starts once it is in place.</summary>
    void Slide(StepRoot leaving, float leaveTo, StepRoot coming, float comeFrom)
    {
        isTweenFinish = false;
        coming.Left = (int)comeFrom;
        coming.Visible = true;
        leaving.Visible = true;
        AppLoop.Tweens.CancelTarget(leaving);
        AppLoop.Tweens.CancelTarget(coming);
        AppLoop.Tweens.Value(leaving.Left, leaveTo, tweenTime, x => Place(leaving, x), leaving, TweenName)
            .SetEase(Ease.OutQuad).OnComplete(() => leaving.Visible = false);
        AppLoop.Tweens.Value(comeFrom, 0, tweenTime, x => Place(coming, x), coming, TweenName)
            .SetEase(Ease.OutQuad).OnComplete(() =>
            {
                isTweenFinish = true;
                coming.Init();
            });
    }

    static void Place(Widget step, float x)
    {
        step.Left = (int)MathF.Round(x);
        Main.RequestRedraw();
    }

    /// <summary>The last step is done: the owner's end callback.</summary>
    public void OnSuccess() => successCallback?.Invoke();
}
