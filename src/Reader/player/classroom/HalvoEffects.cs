using Engine;

// The classroom line's effect kinds and effect records: the template line's under this line's stored names. Each
// classroom record sets up the classroom kind of its name; the particle effects keep their copies apart from the
// template kind's.

namespace HalvoModel.Effect
{
    public class BaseEffect : NetModel.Effect.BaseEffect { }

    public class AnimEffect : NetModel.Effect.AnimEffect { }

    public class ChangeMatEffect : NetModel.Effect.ChangeMatEffect { }

    public class ColorSwiperEffect : NetModel.Effect.ColorSwiperEffect { }

    /// <summary>The template particle effect; its copies (its own pool) are classroom particle effects.</summary>
    public class ParticleEffect : NetModel.Effect.ParticleEffect
    {
        protected override Type ScaleKind => typeof(ParticleScale);
    }

    public class ParticleScale : NetModel.Effect.ParticleScale { }

    public class TextureChangerEffect : NetModel.Effect.TextureChangerEffect { }

    public class ToggleDisAbleEffect : NetModel.Effect.ToggleDisAbleEffect { }

    /// <summary>The classroom kind of each template kind that has a classroom copy.</summary>
    public static class ClassroomKinds
    {
        private static readonly Dictionary<Type, Type> s_kinds = new()
        {
            [typeof(NetModel.Effect.BaseEffect)] = typeof(BaseEffect),
            [typeof(NetModel.Effect.AnimEffect)] = typeof(AnimEffect),
            [typeof(NetModel.Effect.ChangeMatEffect)] = typeof(ChangeMatEffect),
            [typeof(NetModel.Effect.ColorSwiperEffect)] = typeof(ColorSwiperEffect),
            [typeof(NetModel.Effect.ParticleEffect)] = typeof(ParticleEffect),
            [typeof(NetModel.Effect.TextureChangerEffect)] = typeof(TextureChangerEffect),
            [typeof(NetModel.Effect.ToggleDisAbleEffect)] = typeof(ToggleDisAbleEffect),
        };

        public static Type Of(Type templateKind) => s_kinds.GetValueOrDefault(templateKind, templateKind);
    }
}

namespace HalvoModel.Data
{
    // the effects these records set up are the classroom kinds (see NetModel.Data.BaseEffData.KindOf)
    public class BaseEffData : NetModel.Data.BaseEffData { }

    public class AnimEffData : NetModel.Data.AnimEffData { }

    public class ChangeMatEffData : NetModel.Data.ChangeMatEffData { }

    public class ColorSwipeEffData : NetModel.Data.ColorSwipeEffData { }

    public class ParticleEffData : NetModel.Data.ParticleEffData { }

    public class TextureChangeEffData : NetModel.Data.TextureChangeEffData { }

    public class ToggleAbleEffData : NetModel.Data.ToggleAbleEffData { }
}
