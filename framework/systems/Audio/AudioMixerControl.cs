using Engine;

namespace VelmoLibrary;

/// <summary>Maps a rate from 0 to 1 onto one exposed float parameter of a mixer, linearly or in decibels.</summary>
public class AudioMixerControl : Asset
{
    /// <summary>Decibels per decade of rate, so that each halving of the rate is -10 dB.</summary>
    public static readonly float TEN_DIVIDE_LOG10_2 = BitConverter.Int32BitsToSingle(0x4204E08B);

    public int m_ControlId;
    public AudioMixer? m_TargetMixer;
    public string m_ExposedParameter = "";
    public E_AUDIO_MIXER_CONTROL_TYPE m_ValueType;
    public float m_DefaultValue;
    public float m_MinValue;
    public float m_MaxValue;

    public AudioMixerControl()
    {
        Name = "AudioMixerControl";
    }

    public void SetValue(float value) => m_TargetMixer?.SetFloat(m_ExposedParameter, ConvertRateToValue(value));

    public void SetDefault() => m_TargetMixer?.SetFloat(m_ExposedParameter, m_DefaultValue);

    public float GetValue()
    {
        float value = 0f;
        if (m_TargetMixer == null || !m_TargetMixer.GetFloat(m_ExposedParameter, out value)) value = 0f;
        return ConvertValueToRate(value);
    }

    private float ConvertRateToValue(float rate)
    {
        rate = Math.Clamp(rate, 0f, 1f);
        if (m_ValueType == E_AUDIO_MIXER_CONTROL_TYPE.LINEAR) return m_MinValue + (m_MaxValue - m_MinValue) * rate;
        if (rate == 1f) return m_MaxValue;
        if (rate == 0f) return m_MinValue;
        // Measured down from the maximum, so a rate below 1 is never louder than rate 1 whatever the maximum.
        return m_MaxValue + TEN_DIVIDE_LOG10_2 * MathF.Log10(rate);
    }

    private float ConvertValueToRate(float value)
    {
        value = Math.Clamp(value, MathF.Min(m_MinValue, m_MaxValue), MathF.Max(m_MinValue, m_MaxValue));
        if (m_ValueType == E_AUDIO_MIXER_CONTROL_TYPE.LINEAR)
        {
            return m_MaxValue == m_MinValue ? 0f : Math.Clamp((value - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        }
        if (value == m_MaxValue) return 1f;
        if (value == m_MinValue) return 0f;
        return MathF.Pow(10f, (value - m_MaxValue) / TEN_DIVIDE_LOG10_2);
    }
}
