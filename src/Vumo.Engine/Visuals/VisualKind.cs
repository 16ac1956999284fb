namespace Vumo.Engine.Visuals;

/// <summary>What a <see cref="Visual"/> draws: a plain shape, or one of the models the renderer builds itself.</summary>
public enum VisualKind
{
    /// <summary>The plain <see cref="Visual.Shape"/>.</summary>
    Shape,

    /// <summary>A jointed figure about <see cref="Visual.Size"/>.Y tall, posed by its <see cref="Animation.Animator"/>'s <see cref="Animation.Animator.CurrentPose"/>, with the face <see cref="Visual.Face"/> says.</summary>
    Figure,

    /// <summary>A falling rock with a glowing tail; <see cref="Visual.Variant"/> picks its kind (1 fire, 2 ice, 3 crystal).</summary>
    Meteor,

    /// <summary>Light only: a flash, a splash and embers where something met the ground, as far played as <see cref="Visual.Progress"/> says.</summary>
    GroundBurst,
}
