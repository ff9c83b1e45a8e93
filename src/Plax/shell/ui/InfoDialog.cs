using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;

namespace Plax.Shell.Ui;

/// <summary>A dialog whose direct children are instruction pages: shows one of them with the dialog's "Pop" animation.</summary>
public class InfoDialog : Behaviour
{
    private Animator? _animator;

    protected override void OnCreate() => _animator = GetComponent<Animator>();

    /// <summary>Shows the page at child position <paramref name="index"/>, starting from scale 0 (the "Pop" state brings it up).</summary>
    public void DisplayInstruction(int index)
    {
        Transform.LocalScale = Vector3.Zero;
        SceneObject.SetActive(true);
        var pages = Transform.Children.ToArray();
        for (var i = 0; i < pages.Length; i++) pages[i].SceneObject.SetActive(i == index);
        if (Component.IsMissing(_animator)) return;
        _animator!.Rebind();
        _animator.Play("Pop");
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        Transform.LocalScale = Vector3.Zero;
    }
}
