using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>The spinner of the loading overlay: steps through its frames every <see cref="SpeedTime"/> seconds.</summary>
public sealed class LoadWaitUI
{
    public Image LoadongIcon { get; }
    public IReadOnlyList<IImage> SpriteList { get; }
    public float SpeedTime = 0.05f;
    public float CurrentTime;
    public int CurrentFrame;

    public LoadWaitUI(Image icon, IReadOnlyList<IImage> frames)
    {
        LoadongIcon = icon;
        SpriteList = frames;
        if (frames.Count > 0) icon.Renderable = frames[0];
    }

    public bool IsShown => Widgets.IsShown(LoadongIcon);

    public void Update()
    {
        if (SpriteList.Count == 0 || !IsShown) return;
        if (CurrentFrame >= SpriteList.Count) CurrentFrame = 0;
        CurrentTime += Time.DeltaTime;
        if (CurrentTime >= SpeedTime)
        {
            CurrentTime = 0;
            LoadongIcon.Renderable = SpriteList[CurrentFrame];
            CurrentFrame++;
            // Whole frames: drawn as an area alone, the spinner's frames did not always match a whole frame.
            Main.RequestRedraw();
        }
    }
}
