// Writes the SVG sources of the interface pictures: icons (white, to be tinted by the window, unless
// noted), the gold coin and cup, the golf flag and the backdrops. Usage: node ui.mjs <node_modules> <out>
import { mkdirSync, readFileSync, writeFileSync } from 'node:fs';
import { join } from 'node:path';

const [modules, outDir] = process.argv.slice(2);
const tabler = join(modules, '@tabler/icons/icons');
mkdirSync(outDir, { recursive: true });
const write = (name, s) => writeFileSync(join(outDir, name), s);

// name -> [style, tabler icon]. Outline icons get a slightly heavier stroke so they read at 48 px.
const icons = {
  hint1: ['filled', 'bulb'],                    // one letter of the word lit on the keyboard
  hint2: ['filled', 'square-rounded-letter-a'], // the first two letters placed on the board
  hint3: ['outline', 'eraser'],                 // three letters that are not in the word struck out
  hint4: ['filled', 'eye'],                     // every letter of the word shown on the keyboard
  hint5: ['filled', 'sparkles'],                // three letters of the word lit on the keyboard
  star: ['filled', 'star'],
  stats: ['outline', 'chart-bar'],
  options: ['filled', 'settings'],
  store: ['filled', 'shopping-cart'],
  back: ['outline', 'arrow-left'],
  share: ['filled', 'share-3'],
  sound: ['outline', 'volume'],
  vibrate: ['outline', 'device-mobile-vibration'],
  gift: ['filled', 'gift'],
  play: ['filled', 'player-play'],
  online: ['filled', 'world'],
  profile: ['filled', 'user'],
  lock: ['filled', 'lock'],
  check: ['outline', 'check'],
  close: ['outline', 'x'],
  trophy: ['filled', 'trophy'],
};
for (const [name, [style, icon]] of Object.entries(icons)) {
  let s = readFileSync(join(tabler, style, `${icon}.svg`), 'utf8');
  s = s.replace(/currentColor/g, '#FFFFFF').replace(/width="24"/, 'width="128"').replace(/height="24"/, 'height="128"');
  if (style === 'outline') s = s.replace(/stroke-width="2"/, 'stroke-width="2.4"');
  write(`${name}.svg`, s);
}

// Gold coin: darker rim, face, an inner ring and an embossed star, with a soft highlight.
const starPath = (cx, cy, r1, r2) => {
  const pts = [];
  for (let i = 0; i < 10; i++) {
    const a = (-90 + i * 36) * Math.PI / 180, r = i % 2 ? r2 : r1;
    pts.push(`${(cx + r * Math.cos(a)).toFixed(2)} ${(cy + r * Math.sin(a)).toFixed(2)}`);
  }
  return `M${pts.join('L')}Z`;
};
write('coin.svg', `<svg xmlns="http://www.w3.org/2000/svg" width="128" height="128" viewBox="0 0 128 128">
<circle cx="64" cy="66" r="60" fill="#A87400"/>
<circle cx="64" cy="62" r="60" fill="#C98E00"/>
<circle cx="64" cy="62" r="51" fill="#F2B705"/>
<circle cx="64" cy="62" r="41" fill="none" stroke="#C98E00" stroke-width="4" stroke-opacity=".7"/>
<path d="${starPath(64, 64, 26, 11)}" fill="#C98E00"/>
<path d="${starPath(64, 61, 26, 11)}" fill="#FFD43B"/>
<path d="M26 48a40 40 0 0 1 30-28" fill="none" stroke="#fff" stroke-opacity=".55" stroke-width="7" stroke-linecap="round"/>
</svg>
`);

// Golf flag for the par row: white pole, red pennant, the hole at its foot.
write('flag.svg', `<svg xmlns="http://www.w3.org/2000/svg" width="128" height="128" viewBox="0 0 128 128">
<ellipse cx="46" cy="114" rx="26" ry="8" fill="#000" fill-opacity=".35"/>
<rect x="40" y="10" width="9" height="106" rx="4.5" fill="#F4F6F8"/>
<path d="M49 12L112 34L49 58Z" fill="#E4572E" stroke="#B8401F" stroke-width="3" stroke-linejoin="round"/>
<circle cx="44.5" cy="10" r="6" fill="#F2B705"/>
</svg>
`);

// Backdrops: a sky gradient running into the fairway, soft rolling hills, a few clouds.
const backdrop = (w, h, sky, mid, hills, clouds, withFlag) => {
  // A smooth rolling ridge: two slow sine waves sampled across the width.
  const hill = (y, amp, phase, col) => {
    const pts = [];
    for (let i = 0; i <= 48; i++) {
      const x = (w * i) / 48, t = (x / w) * Math.PI * 2;
      pts.push(`${x.toFixed(1)} ${(y + amp * Math.sin(t * 0.9 + phase) + amp * 0.45 * Math.sin(t * 2.1 + phase * 1.7)).toFixed(1)}`);
    }
    return `<path d="M0 ${h}L${pts.join('L')}L${w} ${h}Z" fill="${col}"/>`;
  };
  const cloud = ([cx, cy, s]) => `<g fill="#fff" fill-opacity=".7"><ellipse cx="${cx}" cy="${cy}" rx="${28 * s}" ry="${10 * s}"/><circle cx="${cx - 8 * s}" cy="${cy - 7 * s}" r="${11 * s}"/><circle cx="${cx + 8 * s}" cy="${cy - 9 * s}" r="${13 * s}"/></g>`;
  const flag = withFlag ? `<rect x="${w * 0.72}" y="${h * 0.62}" width="2" height="26" fill="#F4F6F8"/><path d="M${w * 0.72 + 2} ${h * 0.62}l14 5l-14 5z" fill="#E4572E"/><ellipse cx="${w * 0.72 + 1}" cy="${h * 0.62 + 26}" rx="5" ry="1.6" fill="#1d6b34"/>` : '';
  return `<svg xmlns="http://www.w3.org/2000/svg" width="${w}" height="${h}" viewBox="0 0 ${w} ${h}">
<defs><linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="${sky[0]}"/><stop offset="0.62" stop-color="${sky[1]}"/><stop offset="1" stop-color="${mid}"/></linearGradient>
<radialGradient id="sun" cx="0.25" cy="0.12" r="0.45"><stop offset="0" stop-color="#fff" stop-opacity=".45"/><stop offset="1" stop-color="#fff" stop-opacity="0"/></radialGradient></defs>
<rect width="${w}" height="${h}" fill="url(#sky)"/><rect width="${w}" height="${h}" fill="url(#sun)"/>
${clouds.map(cloud).join('')}
${hill(h * 0.64, 16, 0.4, hills[0])}${hill(h * 0.73, 14, 2.1, hills[1])}${flag}${hill(h * 0.85, 12, 4.0, hills[2])}
</svg>
`;
};
const W = 270, H = 480;
write('bg_menu.svg', backdrop(W, H, ['#8ECAE6', '#C4E6F3'], '#2E9E4F', ['#6CC07F', '#45AD61', '#2E9E4F'], [[60, 90, 1], [200, 150, 0.8], [150, 60, 0.6]], true));
write('bg0.svg', backdrop(W, H, ['#A7D8F0', '#DDF1F8'], '#5DBB73', ['#8FD19C', '#6CC07F', '#4FAF66'], [[70, 120, 0.9], [210, 80, 0.7]], false));
write('bg1.svg', backdrop(W, H, ['#F6B48F', '#FBE3C4'], '#4E9A5B', ['#9CC98A', '#74B472', '#52A05E'], [[190, 110, 0.9], [60, 170, 0.6]], false));
write('bg2.svg', backdrop(W, H, ['#8E9BD8', '#D6C8EE'], '#3D8C7A', ['#7FBFAE', '#5AA795', '#3D8C7A'], [[80, 70, 0.8], [205, 140, 0.7]], false));
write('bg3.svg', backdrop(W, H, ['#7FC8C0', '#D3EFE6'], '#3F9E62', ['#92D3A5', '#67BD82', '#3F9E62'], [[150, 100, 1], [50, 160, 0.6], [230, 190, 0.5]], false));
console.log(`ui svg: ${Object.keys(icons).length} icons, coin, flag, 5 backdrops`);
