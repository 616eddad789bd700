using SharpCompress.Compressors.LZMA;

namespace GameFrameWork;

public partial class DecompressPackage
{
    /// <summary>
    /// The progress of one archive: written by its decode job (the decoder reports the input bytes it
    /// consumed, the split the share of files begun), read by the installer's progress sum every frame.
    /// </summary>
    public class LzmaProgress : ICodeProgress
    {
        /// <summary>While decoding: the archive copy's byte length; while splitting: the piece's number of files.</summary>
        public long totalInSzie;

        /// <summary>The archive.</summary>
        public DecompressPackageBigInfo? info;

        private volatile int _state;
        private volatile float _progress;

        /// <summary>0 decoding, 1 splitting; setting it starts the phase at 0.</summary>
        public int state
        {
            get => _state;
            set
            {
                _state = value;
                _progress = 0f;
            }
        }

        /// <summary>The weighted progress: 0.7 of the whole for decoding, the rest for splitting.</summary>
        public float progress => _state == 1 ? 0.7f + (0.3f * _progress) : 0.7f * _progress;

        /// <summary>The fraction 0..1 of the current phase.</summary>
        internal float fraction
        {
            get => _progress;
            set => _progress = value;
        }

        /// <summary>The decoder's report: <paramref name="inSize"/> input bytes consumed so far.</summary>
        public virtual void SetProgress(long inSize, long outSize)
        {
            long total = totalInSzie;
            _progress = total > 0 ? (float)inSize / total : 0f;
        }

        public virtual void DoFinish()
        {
        }
    }
}
