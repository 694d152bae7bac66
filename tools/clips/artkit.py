"""The clips' pictures: one SVG per scene under content/story/art/, drawn
frame by frame with rsvg-convert.

A scene file is a plain 1280x720 SVG that any viewer shows as the clip's
opening picture. Shared objects (the VCR, a tape, the clock, the puppy...)
live in art/props.svg and are placed with <use href="props.svg#name">; they
are copied into the scene before drawing, so each placement can move on its
own. Movement is written in data- attributes, read here for every frame:

  on the <svg> root:
    data-camera="X0 Y0 Z0 X1 Y1 Z1"   the point in the middle of the picture
                                      and the zoom, eased from the first
                                      frame to the last (zoom >= 1; the
                                      view never leaves the 1280x720 art)
  on any element, one or more motions separated by ';':
    sway DEG PERIOD CX CY [PHASE]     rocks about CX,CY
    bob DX DY PERIOD [PHASE]          moves to and fro along DX,DY
    spin PERIOD CX CY                 turns round once a PERIOD
    loop DX DY PERIOD                 slides by DX,DY once a PERIOD and jumps
                                      back (for seamless patterns: rain)
    move DX DY T0 DUR                 slides by DX,DY between T0 and T0+DUR
    turn DEG CX CY T0 DUR             rotates to DEG between T0 and T0+DUR
    grow S0 S1 CX CY T0 DUR           scales from S0 to S1 about CX,CY
    fade A0 A1 T0 DUR                 opacity from A0 to A1
    pulse A0 A1 PERIOD [PHASE]        opacity swings between A0 and A1
    flicker SEED LOW                  a failing bulb: mostly on, sometimes
                                      dropping to LOW for a few frames
    shake AMP SEED T0 DUR             a jolt that dies away over DUR
    jitter AMP SEED                   a new random offset every frame (static)

Times are in seconds from the clip's start. Everything comes from the frame
number and fixed seeds, so the same files always give the same pictures.
"""

import copy
import hashlib
import math
import os
import subprocess
import xml.etree.ElementTree as ET
from concurrent.futures import ThreadPoolExecutor

SVG_NS = "http://www.w3.org/2000/svg"
XLINK_NS = "http://www.w3.org/1999/xlink"
ET.register_namespace("", SVG_NS)
ET.register_namespace("xlink", XLINK_NS)

W, H, FPS = 1280, 720, 30
PROPS = "props.svg"


class ArtError(Exception):
    pass


def _tag(el):
    return el.tag.rsplit("}", 1)[-1]


def _href(el):
    return el.get("href") or el.get(f"{{{XLINK_NS}}}href") or ""


def _strip_ids(el):
    for node in el.iter():
        node.attrib.pop("id", None)


class Props:
    """art/props.svg: its <defs> go into every scene, its top-level groups
    are the objects scenes place."""

    def __init__(self, path):
        self.defs, self.objects = [], {}
        if not os.path.exists(path):
            return
        root = ET.parse(path).getroot()
        for el in root:
            if _tag(el) == "defs":
                self.defs.extend(el)
            elif el.get("id"):
                self.objects[el.get("id")] = el

    def get(self, name, where):
        if name not in self.objects:
            raise ArtError(f"{where}: props.svg has no object '{name}'")
        return self.objects[name]


def _inline(el, props, where, depth=0):
    """Replaces each <use> of a prop by a group holding a copy of it."""
    if depth > 8:
        raise ArtError(f"{where}: props refer to each other in a circle")
    for i, child in enumerate(list(el)):
        href = _href(child) if _tag(child) == "use" else ""
        name = None
        if href.startswith(PROPS + "#"):
            name = href[len(PROPS) + 1:]
        elif href.startswith("#") and depth > 0:
            name = href[1:]
        if name is None:
            _inline(child, props, where, depth)
            continue
        group = ET.Element(f"{{{SVG_NS}}}g")
        for key, value in child.attrib.items():
            if key in ("href", f"{{{XLINK_NS}}}href", "x", "y", "width", "height"):
                continue
            group.set(key, value)
        x, y = float(child.get("x", 0)), float(child.get("y", 0))
        if x or y:
            group.set("transform", (group.get("transform", "") + f" translate({x:g},{y:g})").strip())
        body = copy.deepcopy(props.get(name, where))
        _strip_ids(body)
        body.attrib.pop("data-motion", None)
        _inline(body, props, where, depth + 1)
        group.append(body)
        el.remove(child)
        el.insert(i, group)


def load_scene(path):
    """The scene with its props copied in, ready for frame()."""
    where = os.path.basename(path)
    try:
        tree = ET.parse(path)
    except (OSError, ET.ParseError) as e:
        raise ArtError(f"{where}: cannot be read: {e}") from e
    root = tree.getroot()
    if _tag(root) != "svg":
        raise ArtError(f"{where}: not an SVG file")
    props = Props(os.path.join(os.path.dirname(path), PROPS))
    _inline(root, props, where)
    if props.defs:
        defs = ET.Element(f"{{{SVG_NS}}}defs")
        defs.extend(copy.deepcopy(props.defs))
        root.insert(0, defs)
    root.set("width", str(W))
    root.set("height", str(H))
    root.set("viewBox", f"0 0 {W} {H}")
    _check_motions(root, where)
    return root


# --------------------------------------------------------------------------
# Motion

def _ease(u):
    u = min(1.0, max(0.0, u))
    return 0.5 - 0.5 * math.cos(math.pi * u)


def _rand(seed, n):
    """A fixed number in [0, 1) for a seed and a frame."""
    digest = hashlib.sha256(f"{seed}:{n}".encode()).digest()
    return int.from_bytes(digest[:8], "big") / 2.0 ** 64


ARITY = {  # motion -> (least, most) numbers it takes
    "sway": (4, 5), "bob": (3, 4), "spin": (3, 3), "loop": (3, 3), "move": (4, 4),
    "turn": (5, 5), "grow": (6, 6), "fade": (4, 4), "pulse": (3, 4), "flicker": (2, 2),
    "shake": (4, 4), "jitter": (2, 2),
}


# Where a motion's period is among its words (the name is word 0).
PERIOD_AT = {"sway": 2, "bob": 3, "spin": 1, "loop": 3, "pulse": 3}


def _motions(el):
    for part in el.get("data-motion", "").split(";"):
        words = part.split()
        if words:
            yield words[0], [float(w) for w in words[1:]]


def _check_motions(root, where):
    for el in root.iter():
        text = el.get("data-motion")
        if text is None:
            continue
        for part in text.split(";"):
            words = part.split()
            if not words:
                continue
            name = words[0]
            if name not in ARITY:
                raise ArtError(f"{where}: unknown motion '{name}' (in '{text}')")
            least, most = ARITY[name]
            try:
                [float(w) for w in words[1:]]
            except ValueError:
                raise ArtError(f"{where}: motion '{part.strip()}' takes numbers only") from None
            if not least <= len(words) - 1 <= most:
                raise ArtError(f"{where}: motion '{name}' takes {least} to {most} numbers, not '{part.strip()}'")
            if name in PERIOD_AT and float(words[PERIOD_AT[name]]) <= 0:
                raise ArtError(f"{where}: motion '{part.strip()}' needs a period above 0")
    camera = root.get("data-camera")
    if camera is not None:
        try:
            values = [float(v) for v in camera.split()]
        except ValueError:
            values = []
        if len(values) != 6 or values[2] < 1 or values[5] < 1:
            raise ArtError(f"{where}: data-camera needs 'X0 Y0 Z0 X1 Y1 Z1' with zooms of 1 or more")


def _apply(el, t, n):
    """Sets the element's transform and opacity for time t (frame n)."""
    moves, alpha = [], 1.0
    for name, a in _motions(el):
        if name == "sway":
            phase = a[4] if len(a) > 4 else 0.0
            moves.append(f"rotate({a[0] * math.sin(2 * math.pi * t / a[1] + phase):.4f},{a[2]:g},{a[3]:g})")
        elif name == "bob":
            phase = a[3] if len(a) > 3 else 0.0
            s = math.sin(2 * math.pi * t / a[2] + phase)
            moves.append(f"translate({a[0] * s:.3f},{a[1] * s:.3f})")
        elif name == "spin":
            moves.append(f"rotate({360.0 * t / a[0] % 360:.4f},{a[1]:g},{a[2]:g})")
        elif name == "loop":
            u = t / a[2] % 1.0
            moves.append(f"translate({a[0] * u:.3f},{a[1] * u:.3f})")
        elif name == "move":
            e = _ease((t - a[2]) / a[3])
            moves.append(f"translate({a[0] * e:.3f},{a[1] * e:.3f})")
        elif name == "turn":
            moves.append(f"rotate({a[0] * _ease((t - a[3]) / a[4]):.4f},{a[1]:g},{a[2]:g})")
        elif name == "grow":
            s = a[0] + (a[1] - a[0]) * _ease((t - a[4]) / a[5])
            moves.append(f"translate({a[2]:g},{a[3]:g}) scale({s:.5f}) translate({-a[2]:g},{-a[3]:g})")
        elif name == "fade":
            alpha *= a[0] + (a[1] - a[0]) * _ease((t - a[2]) / a[3])
        elif name == "pulse":
            phase = a[3] if len(a) > 3 else 0.0
            alpha *= a[0] + (a[1] - a[0]) * (0.5 + 0.5 * math.sin(2 * math.pi * t / a[2] + phase))
        elif name == "flicker":
            # Bursts of a few frames: each block of three frames is dim one time in eight.
            block = n // 3
            if _rand(a[0], block) < 0.125:
                alpha *= a[1] + (1 - a[1]) * _rand(a[0] + 1, n) * 0.5
        elif name == "shake":
            u = (t - a[2]) / a[3]
            if 0 <= u < 1:
                amp = a[0] * (1 - u) ** 2
                dx = (_rand(a[1], n) * 2 - 1) * amp
                dy = (_rand(a[1] + 7, n) * 2 - 1) * amp
                moves.append(f"translate({dx:.3f},{dy:.3f})")
        elif name == "jitter":
            dx = (_rand(a[1], n) * 2 - 1) * a[0]
            dy = (_rand(a[1] + 7, n) * 2 - 1) * a[0]
            moves.append(f"translate({dx:.2f},{dy:.2f})")
    if moves:
        el.set("transform", " ".join(moves + [el.get("transform", "")]).strip())
    if alpha != 1.0:
        base = float(el.get("opacity", 1))
        el.set("opacity", f"{max(0.0, min(1.0, base * alpha)):.4f}")
    el.attrib.pop("data-motion", None)


def _camera(root, t, seconds):
    """The part of the art in view at time t, as a viewBox."""
    text = root.attrib.pop("data-camera", None)
    if text is None:
        return None
    x0, y0, z0, x1, y1, z1 = (float(v) for v in text.split())
    e = _ease(t / seconds) if seconds > 0 else 0.0
    z = z0 + (z1 - z0) * e
    # Keep the view inside the art: half the view is W/2z wide.
    hw, hh = W / (2 * z), H / (2 * z)
    x = min(W - hw, max(hw, x0 + (x1 - x0) * e))
    y = min(H - hh, max(hh, y0 + (y1 - y0) * e))
    return f"{x - hw:.3f} {y - hh:.3f} {2 * hw:.3f} {2 * hh:.3f}"


def frame(scene, n, seconds):
    """The SVG text of frame n (at FPS) of a scene from load_scene()."""
    root = copy.deepcopy(scene)
    t = n / FPS
    for el in root.iter():
        if "data-motion" in el.attrib:
            _apply(el, t, n)
    view = _camera(root, t, seconds)
    if view:
        root.set("viewBox", view)
    return ET.tostring(root, encoding="utf-8")


def _rsvg(svg_bytes, out_path, width, height):
    result = subprocess.run(
        ["rsvg-convert", "--width", str(width), "--height", str(height), "--format", "png",
         "--output", out_path],
        input=svg_bytes, capture_output=True)
    if result.returncode != 0:
        raise ArtError(f"rsvg-convert failed on {out_path}: {result.stderr.decode(errors='replace').strip()}")


def render_frames(path, seconds, outdir, jobs):
    """Every frame of a clip of SECONDS as outdir/f0000.png, f0001.png, ..."""
    scene = load_scene(path)
    count = int(round(seconds * FPS))
    os.makedirs(outdir, exist_ok=True)

    def one(n):
        _rsvg(frame(scene, n, seconds), os.path.join(outdir, f"f{n:04d}.png"), W, H)

    with ThreadPoolExecutor(max_workers=max(1, jobs)) as pool:
        list(pool.map(one, range(count)))
    return count


def render_still(path, t, seconds, out_path, width, height):
    """One picture of a scene at time t, at any size (menu stills, the title)."""
    scene = load_scene(path)
    _rsvg(frame(scene, int(round(t * FPS)), seconds), out_path, width, height)
