using Microsoft.Xna.Framework;
using Varnik.Desktop;

// The floor of the app's cost: an empty MonoGame window of the app's size under the same OpenGL, paced by the
// app's own frame pacer (a sleep per frame, 20 frames a second while idle), drawing nothing after its first
// frame, with nothing loaded. It runs until killed; its CPU and memory are what any window costs here.
using var game = new EmptyWindow();
game.Run();

sealed class EmptyWindow : Game
{
    readonly FramePacer m_Pacer = new();
    int m_Frames;

    public EmptyWindow()
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960, SynchronizeWithVerticalRetrace = false };
        IsFixedTimeStep = false;
    }

    protected override void Update(GameTime gameTime)
    {
        m_Pacer.WaitForNextFrame();
        // The first frames show the window; a settled screen then draws nothing.
        if (++m_Frames > 3) SuppressDraw();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        base.Draw(gameTime);
    }
}
