"""Tests of the art kit: python3 -m unittest discover -s tools/clips"""

import os
import re
import tempfile
import unittest

import artkit

PROPS = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 1280 720">
  <defs><linearGradient id="wood"><stop offset="0" stop-color="#700"/></linearGradient></defs>
  <g id="box"><rect id="inner" width="10" height="10" fill="url(#wood)"/></g>
  <g id="pair"><use href="#box"/><use href="#box" x="20"/></g>
</svg>"""


class ArtTest(unittest.TestCase):
    def scene(self, body, root_attrs=""):
        tmp = tempfile.TemporaryDirectory()
        self.addCleanup(tmp.cleanup)
        folder = tmp.name
        with open(os.path.join(folder, "props.svg"), "w") as f:
            f.write(PROPS)
        path = os.path.join(folder, "scene.svg")
        with open(path, "w") as f:
            f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="1280" height="720" {root_attrs}>{body}</svg>')
        return path

    def test_each_placed_prop_is_its_own_copy_with_the_shared_defs_once(self):
        scene = artkit.load_scene(self.scene(
            '<use href="props.svg#box" x="5" y="6" data-motion="bob 0 4 1"/><use href="props.svg#pair" transform="scale(2)"/>'))
        text = artkit.frame(scene, 0, 1).decode()
        self.assertEqual(text.count("<rect"), 3)  # one box, and the pair's two
        self.assertEqual(text.count('id="wood"'), 1)
        self.assertNotIn('id="inner"', text)  # copies carry no duplicate ids
        self.assertNotIn("<use", text)
        # SVG's own order: a use's transform, then its x and y in the transformed space.
        self.assertIn('transform="scale(2)"', text)
        self.assertIn('transform="translate(20,0)"', text)
        self.assertRegex(text, r'transform="translate\(0\.000,0\.000\) translate\(5,6\)"')

    def test_the_camera_stays_inside_the_art(self):
        cases = [  # camera, time, expected viewBox
            ("640 360 1 640 360 1", 0, (0, 0, 1280, 720)),
            ("640 360 2 640 360 2", 0, (320, 180, 640, 360)),
            ("0 0 2 1280 720 2", 0, (0, 0, 640, 360)),          # pushed in from the corner
            ("0 0 2 1280 720 2", 10, (640, 360, 640, 360)),     # and from the far one
            ("640 360 1 640 360 1.25", 10, (128, 72, 1024, 576)),
        ]
        for camera, t, expected in cases:
            with self.subTest(camera=camera, t=t):
                scene = artkit.load_scene(self.scene('<rect width="1280" height="720"/>', f'data-camera="{camera}"'))
                text = artkit.frame(scene, t * artkit.FPS, 10).decode()
                box = tuple(float(v) for v in re.search(r'viewBox="([^"]+)"', text).group(1).split())
                for got, want in zip(box, expected):
                    self.assertAlmostEqual(got, want, places=2)

    def test_motions_follow_the_frame_number_only(self):
        scene = artkit.load_scene(self.scene(
            '<rect width="9" height="9" data-motion="flicker 3 0.2; jitter 5 7; shake 9 1 0 2"/>'
            '<rect width="9" height="9" data-motion="fade 0 1 1 2"/>'))
        frames = [artkit.frame(scene, n, 4) for n in range(60)]
        self.assertEqual(frames, [artkit.frame(scene, n, 4) for n in range(60)])
        self.assertGreater(len(set(frames)), 50)  # and they do move
        opacities = [float(m) for m in re.findall(rb'opacity="([0-9.]+)"', frames[0] + frames[59])]
        self.assertIn(0.0, opacities)  # not faded in before its start
        self.assertNotIn(b"data-motion", frames[0])

    def test_mistakes_in_the_art_are_named(self):
        cases = [
            ('<use href="props.svg#lamp"/>', "no object 'lamp'"),
            ('<rect data-motion="wobble 1 2"/>', "unknown motion 'wobble'"),
            ('<rect data-motion="sway 4 2"/>', "takes 4 to 5 numbers"),
            ('<rect data-motion="bob 1 2 x"/>', "numbers only"),
            ('<rect data-motion="pulse 0 1 0"/>', "period above 0"),
        ]
        for body, message in cases:
            with self.subTest(body=body):
                with self.assertRaisesRegex(artkit.ArtError, message):
                    artkit.load_scene(self.scene(body))
        with self.assertRaisesRegex(artkit.ArtError, "zooms of 1 or more"):
            artkit.load_scene(self.scene("<rect/>", 'data-camera="640 360 0.5 640 360 1"'))
        with self.assertRaisesRegex(artkit.ArtError, "cannot be read"):
            artkit.load_scene(self.scene("<rect>"))


if __name__ == "__main__":
    unittest.main()
