/*
 * Holds references and runs no logic of its own: a single slot stays null and a list stays empty
 * until something fills it, so code that uses a single slot has to allow for null.
 */
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;

namespace Plax.Experiences.Figures;

/// <summary>The slots of a figure model, filled in its bundle data: renderers, texts and base pieces.</summary>
public class Wuk : Behaviour
{
    public SkinnedMeshRenderer? Equipment;
    public SkinnedMeshRenderer? Hair;
    public SkinnedMeshRenderer? Head;
    public SkinnedMeshRenderer? Arms;
    public SkinnedMeshRenderer? L_Eye;
    public SkinnedMeshRenderer? L_Eye_Reflect;
    public SkinnedMeshRenderer? R_Eye;
    public SkinnedMeshRenderer? R_Eye_Reflect;
    public SkinnedMeshRenderer? Equipment_Interior;
    public SkinnedMeshRenderer? Arms_Interior;
    public SkinnedMeshRenderer? Head_Interior;
    public SkinnedMeshRenderer? Hair_Interior;

    public Renderer? sign;
    public Renderer? nationality;

    /// <summary>
    /// Starts empty rather than null, so a loop over an unfilled list simply does nothing.
    /// </summary>
    public List<Renderer> wingsRenderers = new();
    public List<Renderer> text3DRenderers = new();

    public SceneObject? basePiecesObj;
    /// <summary>
    /// A piece's SetText logs an error and changes nothing when its textComponent is unset or
    /// carries no LocalizedText.
    /// </summary>
    public List<WukBasePiece> basePiecesList = new();

    public Text? playerNameTextObj;
    public Text? fullNameTextObj;
    public Text? playerNumberTextObj;
    public Text? playerMottoDescriptionTextObj;
    public Text? ringDividerLine;
    public Text? birthDateTextObj;

    public Transform? goalsValueTransform;
    public Transform? matchesValueTransform;

    public ParticleSystem? baseParticles;
}
