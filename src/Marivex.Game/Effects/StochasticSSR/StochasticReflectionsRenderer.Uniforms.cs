/*
 * Turns the names of shader values into the integer ids the renderer passes when it uploads
 * numbers, matrices and textures. UpdateParameters and UpdateMatrices send values under the
 * ComputeUniforms ids through the command list to the ray-trace compute shader, and store values
 * under the Uniforms ids in the property sheet used by the draw passes. Field names that occur in
 * both classes stand for different strings, with a leading underscore in Uniforms, so a value
 * needed on both sides is set twice.
 */
using Marivex.Engine;

namespace Pellum.Rendering;

public sealed partial class StochasticReflectionsRenderer
{
    /// <summary>Property ids of the compute shaders' values, computed once.</summary>
    private static class ComputeUniforms
    {
        /// <summary>
        /// Texture bindings belong to one kernel, so UpdateParameters binds the noise separately
        /// for the raycast and resolve kernels.
        /// </summary>
        public static readonly int Noise = ShaderIds.PropertyToID("Noise");
        /// <summary>
        /// Carries width, height and their reciprocals; a 1024 by 1024 texture gives (1024, 1024,
        /// 1/1024, 1/1024).
        /// </summary>
        public static readonly int NoiseSize = ShaderIds.PropertyToID("NoiseSize");
        /// <summary>
        /// The field and its string are spelled differently; the lookup uses the string, so only
        /// that has to match the shader.
        /// </summary>
        public static readonly int BDRFBias = ShaderIds.PropertyToID("BRDFBias");
        /// <summary>
        /// Comes from tier.Steps applied to the rayDistance setting, so the quality tier has a say
        /// in it too.
        /// </summary>
        public static readonly int NumSteps = ShaderIds.PropertyToID("NumSteps");
        public static readonly int Thickness = ShaderIds.PropertyToID("Thickness");
        public static readonly int JitterSizeAndOffset = ShaderIds.PropertyToID("JitterSizeAndOffset");
        public static readonly int RayCastSize = ShaderIds.PropertyToID("RayCastSize");
        public static readonly int SmoothnessRange = ShaderIds.PropertyToID("SmoothnessRange");
        public static readonly int WorldToCameraMatrix = ShaderIds.PropertyToID("WorldToCameraMatrix");
        public static readonly int InverseProjectionMatrix = ShaderIds.PropertyToID("InverseProjectionMatrix");
        public static readonly int ProjectionMatrix = ShaderIds.PropertyToID("ProjectionMatrix");
        public static readonly int ScreenSize = ShaderIds.PropertyToID("ScreenSize");
        public static readonly int ResolveSize = ShaderIds.PropertyToID("ResolveSize");
        public static readonly int MinDepth = ShaderIds.PropertyToID("MinDepth");
        public static readonly int CameraGBufferTexture2 = ShaderIds.PropertyToID("CameraGBufferTexture2");
        public static readonly int CameraGBufferTexture1 = ShaderIds.PropertyToID("CameraGBufferTexture1");
        public static readonly int RaycastResult = ShaderIds.PropertyToID("RaycastResult");
        public static readonly int MaskResult = ShaderIds.PropertyToID("MaskResult");
        public static readonly int WorldSpaceCameraPos = ShaderIds.PropertyToID("WorldSpaceCameraPos");
        public static readonly int CameraMotionVectorsTexture = ShaderIds.PropertyToID("CameraMotionVectorsTexture");
        public static readonly int ResolveResult = ShaderIds.PropertyToID("ResolveResult");
        public static readonly int MaxMipMap = ShaderIds.PropertyToID("MaxMipMap");
        /// <summary>
        /// Fed from the screenFadeSize setting.
        /// </summary>
        public static readonly int EdgeFactor = ShaderIds.PropertyToID("EdgeFactor");
        public static readonly int ScreenInput = ShaderIds.PropertyToID("ScreenInput");
        public static readonly int RaycastInput = ShaderIds.PropertyToID("RaycastInput");
        public static readonly int MaskInput = ShaderIds.PropertyToID("MaskInput");
        /// <summary>
        /// UpdateMatrices uploads the stored matrix and returns the current one; storing the new
        /// one before that upload would make both equal and hide the camera's motion.
        /// </summary>
        public static readonly int PrevViewProjectionMatrix = ShaderIds.PropertyToID("PrevViewProjectionMatrix");
        public static readonly int TResponseMin = ShaderIds.PropertyToID("TResponseMin");
        public static readonly int TResponseMax = ShaderIds.PropertyToID("TResponseMax");
        /// <summary>
        /// Uploaded after FlipCameraZ negates its third row, so it is not the plain inverse of
        /// WorldToCameraMatrix.
        /// </summary>
        public static readonly int CameraToWorldMatrix = ShaderIds.PropertyToID("CameraToWorldMatrix");
        public static readonly int ViewProjectionMatrix = ShaderIds.PropertyToID("ViewProjectionMatrix");
        public static readonly int ProjectionParams = ShaderIds.PropertyToID("ProjectionParams");
        /// <summary>
        /// CalculateZBufferParams builds such a vector: near 0.5 and far 100 give (199, 1, 1.99,
        /// 0.01) with reversed depth, otherwise (-199, 200, -1.99, 0.01).
        /// </summary>
        public static readonly int ZBufferParams = ShaderIds.PropertyToID("ZBufferParams");
        public static readonly int PreviousTemporalInput = ShaderIds.PropertyToID("PreviousTemporalInput");
        public static readonly int TemporalResult = ShaderIds.PropertyToID("TemporalResult");
        public static readonly int CameraDepthTexture = ShaderIds.PropertyToID("CameraDepthTexture");
        public static readonly int InverseViewProjectionMatrix = ShaderIds.PropertyToID("InverseViewProjectionMatrix");
        public static readonly int Source = ShaderIds.PropertyToID("_Source");
        public static readonly int Result = ShaderIds.PropertyToID("_Result");
        public static readonly int Size = ShaderIds.PropertyToID("_Size");
        public static readonly int TemporalBuffet0 = ShaderIds.PropertyToID("temporalBuffer0");
        /// <summary>
        /// A different id from Result, whose string has a leading underscore; the two are not
        /// interchangeable.
        /// </summary>
        public static readonly int BlurResult = ShaderIds.PropertyToID("Result");
        public static readonly int CostMap = ShaderIds.PropertyToID("CostMap");
        public static readonly int Normalization = ShaderIds.PropertyToID("Normalization");
    }

    /// <summary>Property ids of the values of "Hidden/Stochastic SSR", computed once.</summary>
    public static class Uniforms
    {
        /// <summary>
        /// The setting is a bool, sent as the integer 1 or 0.
        /// </summary>
        public static readonly int UseFresnel = ShaderIds.PropertyToID("_UseFresnel");
        public static readonly int DebugPass = ShaderIds.PropertyToID("_DebugPass");
        public static readonly int InverseViewProjectionMatrix = ShaderIds.PropertyToID("_InverseViewProjectionMatrix");
        public static readonly int WorldToCameraMatrix = ShaderIds.PropertyToID("_WorldToCameraMatrix");
        /// <summary>
        /// Built from the context's full width and height plus reciprocals, whatever size the tier
        /// gives the history texture.
        /// </summary>
        public static readonly int ScreenSize = ShaderIds.PropertyToID("_ScreenSize");
        public static readonly int Raycast = ShaderIds.PropertyToID("_RayCast");
        public static readonly int RaycastMask = ShaderIds.PropertyToID("_RayCastMask");
        public static readonly int ReflectionBuffer = ShaderIds.PropertyToID("_ReflectionBuffer");
        /// <summary>
        /// BlitFullscreenTriangle sets this globally on the command list, not in the sheet, so each
        /// blit replaces the source of the one before.
        /// </summary>
        public static readonly int MainTex = ShaderIds.PropertyToID("_MainTex");
        public static readonly int MaskBlur = ShaderIds.PropertyToID("_MaskBlur");
        public static readonly int Intensity = ShaderIds.PropertyToID("_Intensity");
        public static readonly int CostMap = ShaderIds.PropertyToID("_CostMap");
        public static readonly int MinDepth = ShaderIds.PropertyToID("_MinDepth");
    }
}
