/*
 * Checks that the recording backend forgets a shader's uniform values when the shader is
 * destroyed, while a second shader that stays alive keeps its own.
 */
using Marrowlake.Engine.Rendering;

namespace Marrowlake.Engine.Tests.Rendering;

public sealed class RecorderLifetimeTests
{
    [Fact]
    public void A_destroyed_shader_takes_its_uniform_values_along_and_others_keep_theirs()
    {
        using var gfx = new RecordingBackend();
        var kept = gfx.CreateShader(new ShaderSource("void main() {}", Name: "kept"));
        gfx.SetUniform(kept, "strength", 2f);
        // A game that loads level after level makes and destroys shaders again and again.
        for (int i = 0; i < 3; i++)
        {
            var s = gfx.CreateShader(new ShaderSource("void main() {}", Name: "level"));
            gfx.SetUniform(s, "threshold", 0.25f);
            // Texture uniforms are set too, since both kinds must be gone after the destroy.
            gfx.SetUniformTexture(s, "mask", TextureHandle.None);
            Assert.Equal(0.25f, gfx.GetUniform(s, "threshold"));
            gfx.DestroyShader(s);
            Assert.Null(gfx.GetUniform(s, "threshold"));
            Assert.Null(gfx.GetUniform(s, "mask"));
        }
        Assert.Equal(2f, gfx.GetUniform(kept, "strength"));
        // Three shaders were made and destroyed, so only the kept one may still count.
        Assert.Equal(1, gfx.LiveShaders);
    }
}
