#!/usr/bin/env python3
"""Measures a recording of the game's sound against the game's own log of the sounds it started.

  sound-check.py mix    REC.wav LOG ASSETS START  everything together: peaks below -1 dBFS and no sample clipped
  sound-check.py music  REC.wav LOG ASSETS START  effects muted by the player's setting: the battle music heard
                                                  from the battle's first frame, looping to the end
  sound-check.py voices REC.wav LOG ASSETS START  music muted by the player's setting: the first sound and every
                                                  call-out voice heard at its frame, the words 30 frames apart

START is the wall-clock time (seconds since 1970) the recording began. A sound counts as heard only when its own
loudness envelope (5 ms steps) is found in the recording's, at the time the log puts it. The log and the recording
are put on one time line by the sounds themselves: the offset that most distinctive clips agree on. The first
sound is also held to the wall clock: heard within START_SLACK of the moment the log says it was started.
"""
import array, math, re, sys, wave
from datetime import datetime

HOP = 0.005
CEILING_DB = -1.0
MATCH = 0.6           # correlation of envelopes that counts as "that clip, there"
ON_TIME = 0.040       # seconds a voice may stray from the common time line
START_SLACK = 0.25    # seconds the first sound may stray from the wall clock (the recorder's own start included)
MUSIC_MATCH = 0.7     # the music's pieces, with the restart of each lap and a busy machine
LINE = re.compile(r'^(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}) Sound: (\S+) at frame (\d+), volume (\d+[.,]\d+)')
STAMP = re.compile(r'^(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}) ')


def db(x):
    return 20 * math.log10(x) if x > 0 else -math.inf


def when(stamp):
    return datetime.strptime(stamp, '%Y-%m-%d %H:%M:%S.%f').timestamp()


def read_wav(path):
    with wave.open(path) as w:
        rate, ch, width = w.getframerate(), w.getnchannels(), w.getsampwidth()
        if width != 2:
            sys.exit(f"sound-check: {path} is not 16-bit PCM")
        data = array.array('h', w.readframes(w.getnframes()))
    mono = [sum(data[i:i + ch]) / ch for i in range(0, len(data), ch)] if ch > 1 else list(data)
    return rate, ch, data, mono


def envelope(mono, rate):
    n = max(1, int(HOP * rate))
    return [math.sqrt(sum(v * v for v in mono[i:i + n]) / n) / 32768.0 for i in range(0, len(mono) - n + 1, n)]


def read_log(log):
    started, last = [], None
    for line in open(log, encoding='utf-8', errors='replace'):
        s = STAMP.match(line)
        if s:
            last = when(s.group(1))
        m = LINE.match(line)
        if m:
            started.append((when(m.group(1)), m.group(2), int(m.group(3)), float(m.group(4).replace(',', '.'))))
    return started, last


def pearson(a, b):
    n = len(a)
    ma, mb = sum(a) / n, sum(b) / n
    sab = saa = sbb = 0.0
    for x, y in zip(a, b):
        dx, dy = x - ma, y - mb
        sab += dx * dy
        saa += dx * dx
        sbb += dy * dy
    return sab / math.sqrt(saa * sbb) if saa > 0 and sbb > 0 else 0.0


class Recording:
    def __init__(self, path, log, assets, started):
        self.started = started
        self.rate, self.channels, self.data, mono = read_wav(path)
        self.env = envelope(mono, self.rate)
        self.length = len(self.env) * HOP
        started, self.quit = read_log(log)
        self.sounds = [s for s in started if s[3] > 0]     # a muted group starts its voices at volume 0
        self.assets = assets
        self._clips = {}

    def clip(self, path):
        if path not in self._clips:
            rate, _, _, mono = read_wav(f"{self.assets}/{path}.wav")
            self._clips[path] = envelope(mono, rate)
        return self._clips[path]

    def match(self, shape, at, within):
        """Best correlation of a clip's envelope with the recording's starting within `within` s of `at` s."""
        best, best_at = -1.0, at
        centre, reach = int(round(at / HOP)), int(round(within / HOP))
        for i in range(max(0, centre - reach), centre + reach + 1):
            if i + len(shape) > len(self.env):
                break
            r = pearson(shape, self.env[i:i + len(shape)])
            if r > best:
                best, best_at = r, i * HOP
        return best, best_at

    def first_onset(self):
        """The first moment the recording is above -50 dBFS: the game's first sound (the sink records silence before it)."""
        for i, v in enumerate(self.env):
            if v > 10 ** (-50 / 20):
                return i * HOP
        return None

    def time_line(self):
        """Recording time minus log time, agreed by the clips long enough to be told apart, or None.

        The first onset puts the two roughly together; every place where a distinctive clip is heard well, within a
        few seconds of its rough place, votes for an offset; the offset most clips agree on is the time line."""
        onset = self.first_onset()
        if onset is None:
            return None
        rough = onset - self.sounds[0][0]
        votes = []
        for t, path, _, _ in self.sounds:
            shape = self.clip(path)
            if not 0.25 <= len(shape) * HOP <= 3:
                continue
            centre = int(round((t + rough) / HOP))
            scores = []
            for i in range(max(0, centre - 600), centre + 601):
                if i + len(shape) > len(self.env):
                    break
                scores.append((i, pearson(shape, self.env[i:i + len(shape)])))
            for k in range(1, len(scores) - 1):
                i, r = scores[k]
                if r >= 0.9 and r >= scores[k - 1][1] and r >= scores[k + 1][1]:
                    votes.append((i * HOP - t, path))
        if not votes:
            return None
        def agreeing(offset):
            return [v for v in votes if abs(v[0] - offset) <= 0.02]
        best = max((v[0] for v in votes), key=lambda o: len(agreeing(o)))
        chosen = agreeing(best)
        if len(chosen) < 3 or len({p for _, p in chosen}) < 2:
            return None
        offsets = sorted(o for o, _ in chosen)
        return offsets[len(offsets) // 2]

    def first_sound_on_the_clock(self, failures):
        """The first sound heard (its onset in the recording) when the wall clock says it started."""
        onset = self.first_onset()
        if onset is None:
            failures.append("nothing was heard")
            return None
        due = self.sounds[0][0] - self.started
        if abs(onset - due) > START_SLACK:
            failures.append(f"the first sound ({self.sounds[0][1]}) was started at {due:.2f} s of the recording "
                            f"but heard at {onset:.2f} s ({1000 * (onset - due):+.0f} ms)")
        return onset, due

    def levels(self):
        d = self.data
        peak = max(abs(v) for v in d) / 32768.0
        rms = math.sqrt(sum(v * v for v in d) / len(d)) / 32768.0
        return peak, rms, sum(1 for v in d if v >= 32767 or v <= -32768)


def check_mix(rec, failures):
    rec.first_sound_on_the_clock(failures)
    peak, rms, clipped = rec.levels()
    if db(peak) >= CEILING_DB:
        failures.append(f"the peak {db(peak):.2f} dBFS is not below {CEILING_DB} dBFS")
    if clipped:
        failures.append(f"{clipped} samples clipped")
    if rms < 10 ** (-40 / 20):
        failures.append(f"the mix is nearly silent (RMS {db(rms):.1f} dBFS)")


def check_music(rec, failures):
    music = [s for s in rec.sounds if s[1].endswith('/battle_loop')]
    if not music:
        failures.append("the log names no battle music (Sounds/battle_loop) started")
        return
    t, path, frame, _ = music[0]
    if frame > 2 or music[0] is not rec.sounds[0]:
        failures.append(f"the battle music started at frame {frame}, not with the battle")
    clock = rec.first_sound_on_the_clock(failures)
    if clock is None:
        return
    onset, due = clock
    # the loop second by second, each piece where the one before it was (a restart may shift a lap by a frame)
    loop, piece = rec.clip(path), int(1.0 / HOP)
    at, heard, laps = onset, [], 0
    while True:
        for k in range(0, len(loop) - piece + 1, piece):
            if at + piece * HOP > rec.length - 0.5:
                break
            r, found = rec.match(loop[k:k + piece], at, 0.25 if not heard else 0.06)
            heard.append(r)
            if r < MUSIC_MATCH:
                failures.append(f"second {k * HOP:.0f} of lap {laps + 1} of the battle music was not heard (match {r:.2f})")
            at = found + piece * HOP
        else:
            laps += 1
            at += (len(loop) % piece) * HOP
            continue
        break
    if len(heard) < 10:
        failures.append(f"the battle music was heard for only {len(heard)} s")
    print(f"sound-check music: {path} started at {due:.2f} s of the recording, heard from {onset:.2f} s "
          f"({1000 * (onset - due):+.0f} ms), {laps} whole laps; matches second by second: "
          f"worst {min(heard, default=0):.2f}, median {sorted(heard)[len(heard) // 2] if heard else 0:.2f}")


def check_voices(rec, failures):
    calls = [s for s in rec.sounds if '/Enemy/call_' in s[1]]
    if not calls:
        failures.append("the log names no call-out voice")
        return
    for a, b in zip(calls, calls[1:]):     # one word every half second inside a turn
        gap = b[2] - a[2]
        if gap < 45 and not 29 <= gap <= 31:
            failures.append(f"call-outs at frames {a[2]} and {b[2]} are {gap} frames apart, not 30")
    offset = rec.time_line()
    if offset is None:
        failures.append("too few of the game's sounds were heard to put the recording on the game's time line")
        return
    clock = rec.first_sound_on_the_clock(failures)
    late = []
    checked = 0
    for t, path, frame, _ in [rec.sounds[0]] + [c for c in calls if c is not rec.sounds[0]]:
        shape = rec.clip(path)
        due = t + offset
        if rec.quit is not None and t + len(shape) * HOP > rec.quit:
            continue                        # cut off by the end of the run
        checked += 1
        r, at = rec.match(shape, due, 0.25)
        if r < MATCH:
            failures.append(f"{path} due at frame {frame} ({due:.2f} s) was not heard (best match {r:.2f})")
        elif abs(at - due) > ON_TIME:
            failures.append(f"{path} due at frame {frame} ({due:.2f} s) was heard {1000 * (at - due):+.0f} ms off")
        late.append(1000 * (at - due))
    late.sort()
    if late and clock:
        print(f"sound-check voices: the first sound and {checked - 1} call-outs heard {late[0]:+.0f} to {late[-1]:+.0f} ms "
              f"from their frames; the first sound, started at {clock[1]:.2f} s of the recording, heard from {clock[0]:.2f} s")


def main():
    if len(sys.argv) != 6 or sys.argv[1] not in ('mix', 'music', 'voices'):
        sys.exit(__doc__)
    what, path, log, assets, started = sys.argv[1:]
    rec = Recording(path, log, assets, float(started))
    if not rec.sounds:
        sys.exit(f"sound-check {what}: the log {log} names no sound started")
    peak, rms, clipped = rec.levels()
    print(f"sound-check {what}: {rec.length:.1f} s recorded, {len(rec.sounds)} sounds started; "
          f"peak {db(peak):.2f} dBFS, RMS {db(rms):.1f} dBFS, {clipped} clipped samples")
    failures = []
    {'mix': check_mix, 'music': check_music, 'voices': check_voices}[what](rec, failures)
    for f in failures[:20]:
        print(f"sound-check {what}: FAIL {f}", file=sys.stderr)
    sys.exit(1 if failures else 0)


main()
