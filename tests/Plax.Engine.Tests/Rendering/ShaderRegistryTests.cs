/*
 * Checks how a material's shader name and its bound shader object relate. A name alone binds
 * nothing: Rebind looks it up in the registry and reports whether it was found, while assigning
 * BoundShader also sets the name.
 */
using Plax.Engine.Rendering;

namespace Plax.Engine.Tests.Rendering;

public class ShaderRegistryTests
{
    [Fact]
    public void Rebinding_gives_a_material_the_apps_shader_of_its_name_and_an_unknown_name_answers_none()
    {
        using var t = new TestRuntime();
        var shaders = t.Runtime.Service<ShaderRegistry>();
        var door = shaders.Register("Custom/Door");
        var known = new Material("door", "Custom/Door");
        var unknown = new Material("odd", "Custom/Missing");

        Assert.Null(known.BoundShader);
        Assert.True(shaders.Rebind(known));
        Assert.Same(door, known.BoundShader);
        // A copied material takes the binding along and needs no Rebind of its own.
        Assert.Same(door, new Material(known).BoundShader);

        Assert.Null(shaders.Find("Custom/Missing"));
        Assert.False(shaders.Rebind(unknown));
        // A failed lookup keeps the name, so the material can still tell which shader it wanted.
        Assert.Equal("Custom/Missing", unknown.Shader);
        Assert.Null(unknown.BoundShader);
    }

    [Fact]
    public void Naming_another_shader_drops_the_binding_until_bound_again()
    {
        using var t = new TestRuntime();
        var shaders = t.Runtime.Service<ShaderRegistry>();
        var m = new Material("m");
        shaders.Rebind(m);
        // The material was given no shader name, so this also shows that "Standard" is the default
        // and is registered from the start.
        Assert.Same(shaders.Find("Standard"), m.BoundShader);

        m.Shader = "Unlit/Color";
        Assert.Null(m.BoundShader);
        m.BoundShader = shaders.Find("Unlit/Texture");
        Assert.Equal("Unlit/Texture", m.Shader);
        // Registering a name that exists returns the shader already there, so earlier bindings
        // stay valid.
        Assert.Same(shaders.Register("Unlit/Texture"), m.BoundShader);
    }
}
