using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The floor of the app's memory: an empty MonoGame window of the app's size under the same OpenGL, cleared
// a few times a second, with nothing loaded. It runs until killed.
using var game = new EmptyWindow();
game.Run();

sealed class EmptyWindow : Game
{
    public EmptyWindow()
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 20);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        base.Draw(gameTime);
    }
}
