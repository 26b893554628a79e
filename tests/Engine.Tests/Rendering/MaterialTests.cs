/*
 * Checks how materials behave through a renderer, through their named properties and through the
 * shader registry. Nothing here draws: each test sets values and reads them back from the same
 * objects. The renderer test creates scene objects and destroys them itself, while the shader test
 * adds an entry to the static registry that Shader.Find searches.
 */
namespace Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap others
/// in the "Window" collection.
/// </summary>
[Collection("Window")]
public sealed class MaterialTests
{
    [Fact]
    public void RendererMaterialIsAnOwnCopyMadeOnFirstRead()
    {
        var shared = new Material(Shader.standard) { name = "Stone", color = Color.red };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        try
        {
            a.sharedMaterial = shared;
            b.sharedMaterial = shared;

            // The first read clones the shared material and installs the clone on this renderer
            // only, which is why b still holds the shared one below.
            var own = a.material!;
            Assert.NotSame(shared, own);
            Assert.Same(own, a.material);
            Assert.Same(own, a.sharedMaterial);
            Assert.Equal("Stone (Instance)", own.name);
            own.color = Color.green;
            Assert.Equal(Color.red, shared.color);
            Assert.Same(shared, b.sharedMaterial);

            a.sharedMaterial = shared; // a new shared material: the next read copies again
            Assert.NotSame(own, a.material);
        }
        finally
        {
            Object.DestroyImmediate(a.gameObject);
            Object.DestroyImmediate(b.gameObject);
        }
    }

    [Fact]
    public void PropertiesByNameAndId()
    {
        var m = new Material(Shader.unlit);
        Assert.True(m.HasProperty("_Color"));
        Assert.True(m.HasProperty("_MainTex"));
        Assert.True(m.HasProperty("_Alpha"));
        Assert.False(m.HasProperty("_Glow"));
        // Setting a value is enough to make an undeclared property exist; a float that was never
        // set reads as 0.
        m.SetFloat("_Glow", 2f);
        Assert.True(m.HasProperty("_Glow"));
        Assert.Equal(2f, m.GetFloat(Shader.PropertyToID("_Glow")));
        m.SetVector(Shader.PropertyToID("_Wind"), new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.False(m.IsTransparent);
        m.SetFloat("_Alpha", 0.5f);
        Assert.True(m.IsTransparent);
        var copy = new Material(m);
        Assert.Equal(2f, copy.GetFloat("_Glow"));
        Assert.Same(m.shader, copy.shader);
    }

    [Fact]
    public void ShadersByNameAndRegisteredSource()
    {
        Assert.Same(Shader.standard, Shader.Find("Standard"));
        Assert.Same(Shader.unlit, Shader.Find("Unlit/Color"));
        Assert.Null(Shader.Find("No/Such"));
        // HasProperty finds _Tint from the uniform in this source, since no value is ever set, and
        // queue 3000 alone makes the material transparent.
        var s = Shader.Register("Test/Tint", null, "#version 330\nuniform vec4 _Tint;\nout vec4 finalColor;\nvoid main(){ finalColor = _Tint; }\n", 3000);
        Assert.Same(s, Shader.Find("Test/Tint"));
        var m = new Material(s);
        Assert.True(m.HasProperty("_Tint"));
        Assert.Equal(3000, m.renderQueue);
        Assert.True(m.IsTransparent);
    }
}
