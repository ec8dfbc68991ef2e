// Fills the colour of fully transparent pixels next to visible ones with the average colour of their
// visible neighbours (left, right, up, down), four pixels deep; alpha stays 0. Filtering and mipmaps mix
// neighbouring pixels, and without this the invisible black around a shape shows as a dark seam at its
// edge when the picture is scaled. Done once here, so the game loads its pictures ready to draw.
// Usage: node edges.mjs WIDTH HEIGHT IN.rgba OUT.rgba   (raw 8-bit RGBA)
import { readFileSync, writeFileSync } from "node:fs";

const [w, h] = [Number(process.argv[2]), Number(process.argv[3])];
const px = readFileSync(process.argv[4]);
if (px.length !== w * h * 4) throw new Error(`expected ${w * h * 4} bytes, got ${px.length}`);
const depth = 4;
const known = new Uint8Array(w * h);
for (let i = 0; i < w * h; i++) known[i] = px[i * 4 + 3] !== 0 ? 1 : 0;
for (let pass = 0; pass < depth; pass++) {
  const next = [];
  for (let y = 0; y < h; y++) {
    for (let x = 0; x < w; x++) {
      const i = y * w + x;
      if (known[i]) continue;
      let r = 0, g = 0, b = 0, n = 0;
      for (const j of [x > 0 ? i - 1 : -1, x < w - 1 ? i + 1 : -1, y > 0 ? i - w : -1, y < h - 1 ? i + w : -1]) {
        if (j < 0 || !known[j]) continue;
        r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
      }
      if (n === 0) continue;
      px[i * 4] = Math.floor(r / n);
      px[i * 4 + 1] = Math.floor(g / n);
      px[i * 4 + 2] = Math.floor(b / n);
      next.push(i);
    }
  }
  if (next.length === 0) break;
  for (const i of next) known[i] = 1;
}
writeFileSync(process.argv[5], px);
