using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// Edge smoothing after the post effects. Bloom and motion blur work on an offscreen picture, which has no
/// multisampling, and would show its stair-stepped edges: with them on, their result goes into a picture of
/// the 3D view's size and reaches the window through one FXAA-style pass (the composite's smoothing filter:
/// luma edges found from four diagonal taps, blended along the edge). The target is made once per size; a
/// frame allocates nothing.
/// </summary>
internal sealed class PostSmoothing : IDisposable
{
    private R.Shader _fxaa;
    private readonly int _texel;
    private readonly int _sharpen;
    private R.RenderTexture2D _picture;

    public PostSmoothing()
    {
        _fxaa = RL.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.FxaaFragment);
        Ready = RL.IsShaderValid(_fxaa);
        _texel = RL.GetShaderLocation(_fxaa, "texel");
        _sharpen = RL.GetShaderLocation(_fxaa, "sharpen");
    }

    /// <summary>The smoothing program compiled (without it the effects draw straight to the window).</summary>
    public bool Ready { get; }

    /// <summary>Starts drawing the effects' result into a <paramref name="w"/> × <paramref name="h"/> picture.</summary>
    public void Begin(int w, int h)
    {
        SceneRenderer.EnsureTarget(ref _picture, w, h);
        RL.SetTextureWrap(_picture.Texture, R.TextureWrap.Clamp);
        RL.BeginTextureMode(_picture);
    }

    /// <summary>Ends the picture begun by <see cref="Begin"/> and draws it, smoothed, over the window's <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Present(int w, int h, int width, int height)
    {
        RL.EndTextureMode();
        RL.SetShaderValue(_fxaa, _texel, new Vector2(1f / w, 1f / h), R.ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_fxaa, _sharpen, 0f, R.ShaderUniformDataType.Float);
        RL.BeginShaderMode(_fxaa);
        RL.DrawTexturePro(_picture.Texture, new R.Rectangle(0, 0, w, -h), new R.Rectangle(0, 0, width, height), Vector2.Zero, 0f, R.Color.White);
        RL.EndShaderMode();
    }

    public void Dispose()
    {
        if (_picture.Id != 0)
        {
            RL.UnloadRenderTexture(_picture);
        }
        RL.UnloadShader(_fxaa);
    }
}
