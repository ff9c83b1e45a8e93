using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Math;

namespace Plax.Shell;

public partial class GyroRotate
{
    /// <summary>The gyroscope's attitude in scene axes, and the phone's roll as one of four orientations.</summary>
    public static class DeviceRotation
    {
        public enum EORIENTATION
        {
            PORTRAIT = 0,
            LANDSCAPE = 1,
            REVERSE_PORTRAIT = 2,
            REVERSE_LANDSCAPE = 3,
        }

        private const float _UPDATE_INTERVAL = 0.0167f;

        // The device's right-handed attitude to the scene's left-handed axes: A · attitude · B.
        private static readonly Quaternion _TO_SCENE_BEFORE = new(0.5f, 0.5f, -0.5f, 0.5f);
        private static readonly Quaternion _TO_SCENE_AFTER = new(0f, 0f, 1f, 0f);

        public static bool gyroInitialized;

        private static Gyroscope Gyro => Runtime.Current!.Gyroscope;

        public static bool HasGyroscope => Gyro.IsPresent;

        /// <summary>The attitude in scene axes (identity without a gyroscope); the first call switches the gyroscope on.</summary>
        public static Quaternion Get()
        {
            if (!gyroInitialized)
            {
                if (HasGyroscope)
                {
                    Gyro.Enabled = true;
                    Gyro.UpdateInterval = _UPDATE_INTERVAL;
                }
                gyroInitialized = true;
            }
            return HasGyroscope ? ReadGyroscopeRotation() : Quaternion.Identity;
        }

        /// <summary>The current attitude in scene axes, without switching the gyroscope on.</summary>
        public static Quaternion ReadGyroscopeRotation() =>
            Rotations.Mul(Rotations.Mul(_TO_SCENE_BEFORE, Gyro.Attitude), _TO_SCENE_AFTER);

        /// <summary>The orientation from the roll of the attitude; PORTRAIT without a gyroscope.</summary>
        public static EORIENTATION GetOrientation() =>
            HasGyroscope ? OrientationFor(Rotations.ToEuler(ReadGyroscopeRotation()).Z) : EORIENTATION.PORTRAIT;

        /// <summary>Bands open below and closed above.</summary>
        internal static EORIENTATION OrientationFor(float z) =>
            z > 45f && z <= 135f ? EORIENTATION.LANDSCAPE
            : z > 135f && z <= 225f ? EORIENTATION.REVERSE_PORTRAIT
            : z > 225f && z <= 315f ? EORIENTATION.REVERSE_LANDSCAPE
            : EORIENTATION.PORTRAIT;
    }
}
