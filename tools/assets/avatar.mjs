// Writes one SVG per avatar layer picture, all on the same 280 x 280 canvas, so that the
// rasterised PNGs stack by plain overlay. Usage: node avatar.mjs <node_modules> <out dir>
import { mkdirSync, writeFileSync } from 'node:fs';
import { join } from 'node:path';
import { pathToFileURL } from 'node:url';

const [modules, outDir] = process.argv.slice(2);
const lib = join(modules, '@dicebear/avataaars/lib/components');
const load = async (name) => (await import(pathToFileURL(join(lib, `${name}.js`)).href))[name];

const top = await load('top');
const eyes = await load('eyes');
const eyebrows = await load('eyebrows');
const mouth = await load('mouth');
const facialHair = await load('facialHair');
const accessories = await load('accessories');
const clothing = await load('clothing');
const nose = await load('nose');

// Tinted layers are drawn in white: the window multiplies them by the player's colours.
const WHITE = '#FFFFFF';
const colors = {
  hair: WHITE, hat: WHITE, skin: WHITE, clothes: WHITE, facialHair: WHITE,
  accessories: '#262E33', background: WHITE,
};

// Catalogue order: index k of each list is item k of its kind. Hair, beard and glasses start
// with "none" (null). The everyday looks sit on the indices that are owned from the start.
const catalogue = {
  hair: [null,
    'shortRound', 'shortWaved', 'shortCurly', 'theCaesar', 'theCaesarAndSidePart', 'sides',
    'shavedSides', 'frizzle', 'shortFlat', 'dreads01', 'dreads02', 'fro', 'froBand', 'curly',
    'bun', 'bob', 'curvy', 'straight02', 'straightAndStrand', 'longButNotTooLong', 'miaWallace',
    'bigHair', 'shaggy', 'shaggyMullet', 'dreads', 'hat', 'winterHat1', 'winterHat02',
    'straight01', 'winterHat03', 'winterHat04', 'hijab', 'turban'],
  eyes: ['default', 'squint', 'happy', 'wink', 'side', 'surprised', 'eyeRoll', 'hearts',
    'winkWacky', 'cry', 'closed', 'xDizzy'],
  brows: ['defaultNatural', 'flatNatural', 'default', 'raisedExcitedNatural', 'upDownNatural',
    'sadConcernedNatural', 'frownNatural', 'angryNatural', 'raisedExcited', 'sadConcerned',
    'angry', 'upDown'],
  shirt: ['collarAndSweater', 'hoodie', 'blazerAndShirt', 'shirtCrewNeck', 'shirtVNeck'],
  beard: [null, 'beardLight', 'beardMedium', 'beardMajestic', 'moustacheFancy', 'moustacheMagnum'],
  glasses: [null, 'prescription01', 'prescription02', 'round', 'wayfarers', 'sunglasses', 'kurt'],
  mouth: ['default', 'smile', 'twinkle', 'serious', 'tongue', 'eating', 'disbelief', 'concerned',
    'sad', 'grimace', 'screamOpen', 'vomit'],
};
const source = { hair: top, eyes, brows: eyebrows, shirt: clothing, beard: facialHair, glasses: accessories, mouth };
// Offsets of each part on the face, as the parts library places them.
const offset = { hair: [-1, 0], eyes: [76, 90], brows: [76, 82], shirt: [0, 170], beard: [49, 72], glasses: [62, 42], mouth: [78, 134] };

// Everything below the head is cut to the disc; above it the hair may leave the disc.
const MASK = 'M264 0H0v160h12c0 66.27 53.73 120 120 120 66.27 0 120-53.73 120-120h12V0Z';
const svg = (body, masked = true) => {
  const inner = masked
    ? `<mask id="clip" style="mask-type:luminance" maskUnits="userSpaceOnUse" x="0" y="0" width="264" height="280"><path d="${MASK}" fill="#fff"/></mask><g mask="url(#clip)">${body}</g>`
    : body;
  return `<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 280 280" width="256" height="256" fill="none" shape-rendering="auto"><g transform="translate(8)">${inner}</g></svg>\n`;
};
const at = ([x, y], s) => `<g transform="translate(${x} ${y})">${s}</g>`;

const write = (rel, content) => {
  const file = join(outDir, rel);
  mkdirSync(join(file, '..'), { recursive: true });
  writeFileSync(file, content);
};

for (const [kind, names] of Object.entries(catalogue)) {
  names.forEach((name, i) => {
    const part = name === null ? '' : at(offset[kind], source[kind][name]({}, colors));
    write(`${kind}/${String(i).padStart(2, '0')}.svg`, svg(part));
  });
}

// Body: head, ears and shoulders in skin white, with the nose as a soft shade.
const SKIN = 'M132 36a56 56 0 0 0-56 56v6.17A12 12 0 0 0 66 110v14a12 12 0 0 0 10.3 11.88 56.04 56.04 0 0 0 31.7 44.73v18.4h-4a72 72 0 0 0-72 72v9h200v-9a72 72 0 0 0-72-72h-4v-18.39a56.04 56.04 0 0 0 31.7-44.73A12 12 0 0 0 198 124v-14a12 12 0 0 0-10-11.83V92a56 56 0 0 0-56-56Z';
write('body.svg', svg(`<path d="${SKIN}" fill="${WHITE}"/>${at([104, 122], nose.default({}, colors))}`));
// Neck: the throat in skin white with the shadow under the chin.
const CHIN = 'M108 180.61v8a55.79 55.79 0 0 0 24 5.39c8.59 0 16.73-1.93 24-5.39v-8a55.79 55.79 0 0 1-24 5.39 55.79 55.79 0 0 1-24-5.39Z';
write('neck.svg', svg(`<path d="M108 168h48v36h-48Z" fill="${WHITE}"/><path d="${CHIN}" fill="#000" fill-opacity=".1"/>`));

// Background discs: four light patterns on the same disc, tinted by the background colour.
const C = 'cx="132" cy="160" r="120"';
const rings = Array.from({ length: 6 }, (_, i) => `<circle cx="132" cy="160" r="${112 - i * 19}" stroke="#000" stroke-opacity=".06" stroke-width="8"/>`).join('');
const rays = Array.from({ length: 12 }, (_, i) => `<path d="M132 160L${(132 + 130 * Math.cos((i * 30 - 6) * Math.PI / 180)).toFixed(2)} ${(160 + 130 * Math.sin((i * 30 - 6) * Math.PI / 180)).toFixed(2)}L${(132 + 130 * Math.cos((i * 30 + 6) * Math.PI / 180)).toFixed(2)} ${(160 + 130 * Math.sin((i * 30 + 6) * Math.PI / 180)).toFixed(2)}Z" fill="#000" fill-opacity=".06"/>`).join('');
const discClip = `<clipPath id="disc"><circle ${C}/></clipPath>`;
const bgs = [
  // 0: plain disc with a soft rim
  `<circle ${C} fill="${WHITE}"/><circle cx="132" cy="160" r="116" stroke="#000" stroke-opacity=".08" stroke-width="8"/>`,
  // 1: disc with a light centre fading to a darker edge
  `<defs><radialGradient id="g" cx="132" cy="130" r="150" gradientUnits="userSpaceOnUse"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#c8c8c8"/></radialGradient></defs><circle ${C} fill="url(#g)"/>`,
  // 2: concentric rings
  `<circle ${C} fill="${WHITE}"/>${rings}`,
  // 3: sun rays
  `<defs>${discClip}</defs><circle ${C} fill="${WHITE}"/><g clip-path="url(#disc)">${rays}</g>`,
];
bgs.forEach((b, i) => write(`bg/${String(i).padStart(2, '0')}.svg`, svg(b, false)));
console.log(`avatar svg: ${Object.entries(catalogue).map(([k, v]) => `${k} ${v.length}`).join(', ')}, bg ${bgs.length}`);
